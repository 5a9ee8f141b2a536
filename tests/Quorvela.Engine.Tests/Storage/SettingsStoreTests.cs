/*
 * Tests `SettingsStore` through real files in a temporary folder. A store reads its file when
 * constructed, changes stay in memory until `Save`, and a second store on the same path shows what
 * reached the disk. Damaged files must yield their usable integer entries, one warning and an
 * untouched copy beside the file. Log output is observed through the static `Debug.LineWritten`
 * event and write failures are forced through the static `AtomicFile.BeforeWrite` hook, so tests
 * must undo both when they end.
 */
using System.Text;

namespace Quorvela.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-settings-test-").FullName;

    /// <summary>
    /// The `quorvela` subfolder isn't created in advance: saving has to create it, and tests that
    /// write the file themselves create it first.
    /// </summary>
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
        // A key that was never set gives the caller's fallback, not 0.
        Assert.Equal(42, reloaded.GetInt("never set", 42));
    }

    [Fact]
    public void DeleteAllThenSaveLeavesAnEmptyStoreAfterAReload()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        // The first save put `a` on disk, so the second has to write an empty store over it;
        // skipping a save with nothing to store would bring `a` back.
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

        // The second store reads the file, which still has the 1 from the last save, while the 2
        // exists in the first store's memory.
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));
    }

    private static byte[] Text(string json) => new UTF8Encoding(false).GetBytes(json);

    /// <summary>Two pieces of JSON text with a byte between them that is never UTF-8.</summary>
    private static byte[] WithBadByte(string before, string after) => [.. Text(before), 0xFF, .. Text(after)];

    /// <summary>
    /// Each row pairs the bytes of a file with the entries that must survive, as `key=value` in
    /// ordinal key order. Entries that aren't whole numbers within the range of `int` are dropped
    /// one by one: with `true`, `null`, 99999999999 and -4, just `d=-4` is left. Nested objects and
    /// arrays are skipped whole, so the `x` inside `a` doesn't become a setting.
    /// </summary>
    public static TheoryData<byte[], string> DamagedFiles => new()
    {
        // A number at a cut-off end may itself be cut ("20" → "2"): it is not trusted.
        { Text("{\"Mute\": 1, \"RateCounter\": 2"), "Mute=1" },
        { Text(""), "" },
        { Text("null"), "" },
        { Text("[1, 2]"), "" },
        { Text("{\"Mute\": \"1\", \"RateCounter\": 2}"), "RateCounter=2" },
        { Text("{\"Mute\": 1.5, \"HasRated\": 1}"), "HasRated=1" },
        { Text("{\"a\": true, \"b\": null, \"c\": 99999999999, \"d\": -4}"), "d=-4" },
        { Text("{\"a\": {\"x\": 1}, \"b\": [1, 2], \"c\": 5}"), "c=5" },
        { Text("{\"Music0-1\": 60} and then some"), "Music0-1=60" },
        { Text("\u0000\u0001\u00ff garbage"), "" },
        // Keys that are no text at all: only they are lost.
        { WithBadByte("{\"Mute\": 1, \"a", "b\": 2, \"RateCounter\": 3}"), "Mute=1 RateCounter=3" },
        { Text("{\"Mute\": 1, \"\\ud800\": {\"x\": 2}, \"HasRated\": 1}"), "HasRated=1 Mute=1" },
        { Text("{\"\\udc00x\": 2, \"Mute\": 1}"), "Mute=1" },
        { WithBadByte("{\"a\": \"x", "\", \"b\": 2}"), "b=2" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileKeepsEveryGoodKeyWarnsOnceAndKeepsTheOriginal(byte[] contents, string expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, contents);
        byte[] original = File.ReadAllBytes(FilePath);
        var lines = new List<(LogLevel level, string text)>();
        // The constructor does the reading, so it has to run inside `Listening` for its warning to
        // be caught.
        SettingsStore store = Listening(lines, () => new SettingsStore(FilePath));

        Assert.Equal(expected, string.Join(" ", store.All.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
        // One warning covers the whole file, even where several entries are bad.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(FilePath, line.text);
        // The copy must equal the original byte for byte, including bytes that aren't valid UTF-8,
        // so it can't be made by decoding and rewriting the text.
        string kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(kept));

        // The damaged file is replaced by a good one at the next save.
        store.SetInt("Mute", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("Mute"));
    }

    [Fact]
    public void AByteOrderMarkIsAcceptedWithoutAWarning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // `UTF8Encoding(true)` makes `WriteAllText` put the mark in front of the JSON. It must
        // count neither as damage nor as part of the text.
        File.WriteAllText(FilePath, "{\"Mute\": 1, \"RateCounter\": 3}", new UTF8Encoding(true));
        var lines = new List<(LogLevel level, string text)>();
        SettingsStore store = Listening(lines, () => new SettingsStore(FilePath));

        Assert.Equal(3, store.GetInt("RateCounter"));
        Assert.Equal(1, store.GetInt("Mute"));
        Assert.Empty(lines);
    }

    [Fact]
    public void EachDamagedOriginalIsKeptUnderItsOwnName()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Each round overwrites the same settings file with other damaged contents and loads it.
        // If the copies shared a name, fewer than three would be left.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(FilePath, "{\"round\": " + i + ", \"bad\": true}");
            Listening([], () => new SettingsStore(FilePath));
        }

        // Sorted by content, because the order in which the directory lists the files says nothing
        // about the rounds.
        var kept = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.damaged-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["{\"round\": 0, \"bad\": true}", "{\"round\": 1, \"bad\": true}", "{\"round\": 2, \"bad\": true}"], kept);
    }

    /// <summary>
    /// Runs `act` and collects in `lines` what is logged meanwhile. The handler is removed even
    /// when `act` throws; otherwise it would stay on the static event and go on collecting lines
    /// from later tests.
    /// </summary>
    private static T Listening<T>(List<(LogLevel level, string text)> lines, Func<T> act)
    {
        void Listen(LogLevel level, string text) => lines.Add((level, text));
        Debug.LineWritten += Listen;
        try
        {
            return act();
        }
        finally
        {
            Debug.LineWritten -= Listen;
        }
    }

    [Fact]
    public void AMissingFileGivesDefaultsWithoutAWarning()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string text) => lines.Add(text);
        Debug.LineWritten += Listen;
        try
        {
            // Nothing has created the file or its folder, which is the normal state at a first
            // start, so it must not be reported as damage.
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

        // Comparing the whole listing rules out temporary files and damaged copies alike; the
        // value left is 2, from the last of the three rounds.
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
        // Makes the next write fail as a full disk would. The hook is static, so leaving it set
        // would break saves in other tests too.
        AtomicFile.BeforeWrite = _ => throw new IOException("disk full");
        Debug.LineWritten += Listen;
        try
        {
            store.SetInt("mute", 0);
            // `Save` must not let the `IOException` out: the test would fail here. The failure
            // shows up as the one error line checked below.
            store.Save();
        }
        finally
        {
            AtomicFile.BeforeWrite = null;
            Debug.LineWritten -= Listen;
        }

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal([LogLevel.Error], lines);
        // The failed attempt must also clean up after itself, leaving the settings file alone in
        // the folder.
        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }
}
