using System.Text;

namespace Quorvela.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-settings-test-").FullName;

    private string FilePath => Path.Combine(folder, "quorvela", "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void WhatWasSavedIsThereAfterAReloadFromTheSameFile()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("mute", 1);
        store.SetInt("rateCounter", -3);
        store.SetInt("big", int.MaxValue);
        store.SetInt("small", int.MinValue);
        store.SetInt("ação", 7);
        store.SetInt("gone", 5);
        store.DeleteKey("gone");
        store.Save();

        var reloaded = new SettingsStore(FilePath);

        Assert.Equal(store.All.OrderBy(p => p.Key), reloaded.All.OrderBy(p => p.Key));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(42, reloaded.GetInt("never set", 42));
    }

    [Fact]
    public void DeleteAllThenSaveLeavesAnEmptyStoreAfterAReload()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.DeleteAll();
        store.Save();

        Assert.Empty(new SettingsStore(FilePath).All);
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);

        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));
    }

    [Theory]
    [InlineData("{\"mute\": 1")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"mute\": \"yes\"}")]
    [InlineData("{\"mute\": 1.5}")]
    [InlineData("{\"mute\": 99999999999}")]
    [InlineData("\u0000\u0001\u00ff garbage")]
    public void ADamagedFileGivesDefaultsAndOneWarning(string contents)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, contents, Encoding.UTF8);
        var lines = new List<(LogLevel level, string text)>();
        void Listen(LogLevel level, string text) => lines.Add((level, text));
        Debug.LineWritten += Listen;
        SettingsStore store;
        try
        {
            store = new SettingsStore(FilePath);
        }
        finally
        {
            Debug.LineWritten -= Listen;
        }

        Assert.False(store.HasKey("mute"));
        Assert.Equal(0, store.GetInt("mute"));
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(FilePath, line.text);

        // The damaged file is replaced by a good one at the next save.
        store.SetInt("mute", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("mute"));
    }

    [Fact]
    public void AMissingFileGivesDefaultsWithoutAWarning()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string text) => lines.Add(text);
        Debug.LineWritten += Listen;
        try
        {
            Assert.Empty(new SettingsStore(FilePath).All);
        }
        finally
        {
            Debug.LineWritten -= Listen;
        }
        Assert.Empty(lines);
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFileBehind()
    {
        var store = new SettingsStore(FilePath);
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("round", i);
            store.Save();
        }

        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("round"));
    }

    [Fact]
    public void ASaveThatFailsHalfWayKeepsThePreviousFileWholeAndLogsIt()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("mute", 1);
        store.Save();
        byte[] before = File.ReadAllBytes(FilePath);
        var lines = new List<LogLevel>();
        void Listen(LogLevel level, string text) => lines.Add(level);
        AtomicFile.BeforeWrite = _ => throw new IOException("disk full");
        Debug.LineWritten += Listen;
        try
        {
            store.SetInt("mute", 0);
            store.Save();
        }
        finally
        {
            AtomicFile.BeforeWrite = null;
            Debug.LineWritten -= Listen;
        }

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal([LogLevel.Error], lines);
        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }
}
