/*
 * Tests ManagerStorage, which keeps whole numbers under string keys in the harness's settings. A
 * value is checked from up to three sides: through the store's getter, in the host's settings in
 * memory, and by parsing the settings file afresh. The last shows that a write reaches the disk at
 * once, with no separate save call. Each test starts with its own harness and one store, and the
 * restart test replaces that store with a second one.
 */
using System.Text.Json;
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ManagerStorageTests : IDisposable
{
    private readonly SceneHarness h = new();
    private ManagerStorage store;

    public ManagerStorageTests() => store = NewStore();

    public void Dispose() => h.Dispose();

    private static ManagerStorage NewStore() => new GameObject("ManagerStorage").AddComponent<ManagerStorage>();

    /// <summary>What a fresh read of the settings file finds: every write must already be on disk.</summary>
    private Dictionary<string, int> OnDisk() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(h.SettingsPath))!;

    /// <summary>
    /// The key is "Music", the collection, a hyphen and the song, so collection 3 and song 12 give
    /// "Music3-12".
    /// </summary>
    [Theory]
    [InlineData(2, 5, "Music2-5")]
    [InlineData(4, 0, "Music4-0")]
    [InlineData(0, 1, "Music0-1")]
    [InlineData(1, 0, "Music1-0")]
    [InlineData(3, 12, "Music3-12")]
    public void AMissingBestScoreReadsZeroAndIsCreatedAndSaved(int collection, int song, string key)
    {
        // This read comes first because it is what creates the key; the two checks after it look
        // at that side effect.
        Assert.Equal(0, store.GetHighscore(collection, song));

        Assert.True(h.Host.Settings.HasKey(key));
        Assert.Equal(0, OnDisk()[key]);
    }

    [Fact]
    public void SongsOneZeroAndZeroOneHaveTheirOwnScores()
    {
        store.SetHighscore(0, 1, 140);
        store.SetHighscore(1, 0, 60);

        Assert.Equal(140, store.GetHighscore(0, 1));
        Assert.Equal(60, store.GetHighscore(1, 0));
        Assert.Equal(140, OnDisk()["Music0-1"]);
        Assert.Equal(60, OnDisk()["Music1-0"]);
    }

    /// <summary>
    /// The store does not compare scores: 40 replaces 300. Keeping the best one is up to the
    /// caller.
    /// </summary>
    [Fact]
    public void ALowerScoreOverwritesTheStoredOne()
    {
        store.SetHighscore(2, 3, 300);
        store.SetHighscore(2, 3, 40);

        Assert.Equal(40, store.GetHighscore(2, 3));
        Assert.Equal(40, OnDisk()["Music2-3"]);
    }

    /// <summary>
    /// Each row pairs a key with the getter that reads it, so both theories below can check the
    /// value and the place where it is kept.
    /// </summary>
    public static TheoryData<string, Func<ManagerStorage, int>> Getters => new()
    {
        { "Mute", s => s.GetMute() },
        { "RateCounter", s => s.GetRateCounter() },
        { "HasRated", s => s.GetHasRated() },
        { "Music1-4", s => s.GetHighscore(1, 4) },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void AfterErasingEveryGetterReadsZeroAndCreatesItsKeyAgain(string key, Func<ManagerStorage, int> get)
    {
        // Every value is made non-zero first, so a zero read later can come only from the erasing.
        store.SetMute(1);
        store.SetRateCounter(5);
        store.SetHasRated(1);
        store.SetHighscore(1, 4, 220);

        store.EraseLocalContent();
        Assert.Empty(h.Host.Settings.All);
        Assert.Empty(OnDisk());

        Assert.Equal(0, get(store));
        // Single also proves that a getter creates its own key and none of the others.
        Assert.Equal(key, Assert.Single(h.Host.Settings.All).Key);
        Assert.Equal(0, OnDisk()[key]);
    }

    [Theory]
    [MemberData(nameof(Getters))]
    public void EachGetterReadsWhatItsSetterWrote(string key, Func<ManagerStorage, int> get)
    {
        // The key picks the setter that matches the getter under test. The last arm takes
        // "Music1-4", so a new row in Getters needs its own arm here.
        Action<int> set = key switch
        {
            "Mute" => store.SetMute,
            "RateCounter" => store.SetRateCounter,
            "HasRated" => store.SetHasRated,
            _ => v => store.SetHighscore(1, 4, v),
        };
        set(7);

        Assert.Equal(7, get(store));
        Assert.Equal(7, OnDisk()[key]);
    }

    [Fact]
    public void ValuesSurviveANewRunOnTheSameSettingsFileExceptTheMuteFlag()
    {
        store.SetMute(1);
        store.SetRateCounter(2);
        store.SetHasRated(1);
        store.SetHighscore(3, 7, 180);

        // The restart keeps the settings file but needs a new store object. Mute was stored as 1
        // and reads 0 afterwards, because a starting store resets it; the other three keep their
        // values.
        h.Restart();
        store = NewStore();

        Assert.Equal(0, store.GetMute());
        Assert.Equal(2, store.GetRateCounter());
        Assert.Equal(1, store.GetHasRated());
        Assert.Equal(180, store.GetHighscore(3, 7));
    }

    [Fact]
    public void TheStoreClearsItsInstanceWhenItsObjectGoes()
    {
        Assert.Same(store, ManagerStorage.Instance);
        GameObject.Destroy(store.gameObject);
        // The destroyed object is gone only after a frame has run, so Instance is checked after
        // the step.
        h.Step();

        Assert.Null(ManagerStorage.Instance);
        var next = NewStore();
        Assert.Same(next, ManagerStorage.Instance);
    }
}
