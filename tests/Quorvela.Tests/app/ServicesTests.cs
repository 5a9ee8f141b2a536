/*
 * Tests how the manager services start up and how they treat stored settings. Three tests boot the
 * whole application, one of them loading the intro a second time and two starting from a settings
 * file written by hand. The last test builds the storage and audio managers itself, to control
 * what happens between their creation and the first frame. The settings file is read at a restart,
 * so it has to be written before that call.
 */
using System.Text.Json;
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ServicesTests
{
    [Fact]
    public void ALaterIntroKeepsTheFirstServicesAndItsDuplicatesDestroyThemselves()
    {
        using var h = new SceneHarness();
        h.Server.Refuse();
        h.Boot();
        h.Step(10);
        // The references are kept from before the second intro, so the checks can tell the first
        // managers from replacements of the same type.
        var first = (storage: ManagerStorage.Instance, audio: ManagerAudio.Instance, server: ManagerServer.Instance, analytics: ManagerAnalytics.Instance);

        // Loading the intro again creates a second set of managers. The frames after it let the
        // duplicates remove themselves before objects are counted.
        h.Host.Scenes.Load(IntroScene.NAME);
        h.Step(5);

        Assert.Equal("Intro", h.Scene);
        Assert.Same(first.storage, Assert.Single(h.Host.Objects.OfType<ManagerStorage>()));
        Assert.Same(first.audio, Assert.Single(h.Host.Objects.OfType<ManagerAudio>()));
        Assert.Same(first.server, Assert.Single(h.Host.Objects.OfType<ManagerServer>()));
        Assert.Same(first.analytics, Assert.Single(h.Host.Objects.OfType<ManagerAnalytics>()));
        Assert.Same(first.storage, ManagerStorage.Instance);
        Assert.Same(first.audio, ManagerAudio.Instance);
        Assert.Same(first.server, ManagerServer.Instance);
        Assert.Same(first.analytics, ManagerAnalytics.Instance);

        // The duplicate manager's own sources (music, effects, voice) went with it; the kept music was not restarted.
        Assert.Equal(3, h.Host.Objects.OfType<AudioSource>().Count());
        Assert.Equal(1, h.Audio.Count("main"));
        Assert.Single(h.Host.Objects.Roots, r => r.name == "ManagerAudio");
    }

    [Fact]
    public void EveryRunStartsWithSoundOnWhateverTheLastRunStored()
    {
        using var h = new SceneHarness();
        // The folder may not exist yet in a fresh harness, and WriteAllText does not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(h.SettingsPath)!);
        File.WriteAllText(h.SettingsPath, """{"Mute":1,"RateCounter":2}""");
        h.Restart();
        h.Boot();
        h.Step();

        Assert.Equal(0, ManagerStorage.Instance!.GetMute());
        Assert.False(ManagerAudio.Instance!.GetMute());
        Assert.False(ManagerAudio.Instance.audioEffects.mute);
        Assert.Equal(1, h.Audio.Count("main"));
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(h.SettingsPath))!;
        // The reset is written back to the file: Mute goes from 1 to 0 on disk while RateCounter
        // stays 2, so the rest of the file was read and kept.
        Assert.Equal(0, saved["Mute"]);
        Assert.Equal(2, saved["RateCounter"]);
    }

    [Fact]
    public void ADamagedSettingsFileGivesDefaultsAndOneLogLine()
    {
        using var h = new SceneHarness();
        Directory.CreateDirectory(Path.GetDirectoryName(h.SettingsPath)!);
        // The text stops inside a key, so it cannot be parsed as JSON. Not even the complete Mute
        // entry before the break can be relied on.
        File.WriteAllText(h.SettingsPath, "{\"Mute\":1,\"RateCou");
        // Clearing the log just before the restart limits the count below to warnings from this
        // start.
        h.ClearLog();
        h.Restart();
        h.Boot();
        h.Step();

        Assert.Equal(1, h.LogCount(m => m.Contains(h.SettingsPath, StringComparison.Ordinal), LogLevel.Warning));
        Assert.Equal(0, ManagerStorage.Instance!.GetRateCounter());
        Assert.Equal(0, ManagerStorage.Instance.GetHighscore(0, 0));
        Assert.Equal(1, h.Audio.Count("main"));
    }

    [Fact]
    public void TheManagerAppliesTheStoredMuteWhenItStarts()
    {
        using var h = new SceneHarness();
        var store = new GameObject("ManagerStorage").AddComponent<ManagerStorage>();
        var go = new GameObject("ManagerAudio");
        var music = go.AddComponent<AudioSource>();
        var effects = go.AddComponent<AudioSource>();
        var manager = go.AddComponent<ManagerAudio>();
        // No scene wires these fields here, so they are set by hand before the first frame, in
        // which the manager applies the mute flag to both sources.
        manager.audioMusic = music;
        manager.audioEffects = effects;
        // Set after the store's own reset, before the manager's first frame.
        store.SetMute(1);

        h.Step();

        Assert.True(music.mute && effects.mute);
    }
}
