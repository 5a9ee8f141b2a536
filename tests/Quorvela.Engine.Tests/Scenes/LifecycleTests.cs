/*
 * Checks the order in which objects wake, start, update and die, and what survives a scene load.
 * Probe components write their callbacks to a shared journal under their object's name, and tests
 * compare those lines after stepping a test host. Waking happens outside the step, during
 * instantiation or activation, while Start, the updates and the end of destroyed objects happen
 * inside it.
 */
namespace Quorvela.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>Notes, when it wakes, how much of its tree exists and how its creator configured it.</summary>
    private sealed class Card : Probe
    {
        public string? configured;

        protected override void Awake()
        {
            // The face has no child of that name, so Find gives null there and it notes
            // wired=False.
            var child = transform.Find("face")?.gameObject.GetComponent<Card>();
            Note("Awake children=" + transform.childCount + " wired=" + (child is not null));
        }

        protected override void Start() => Note("Start configured=" + configured);
    }

    [Fact]
    public void AwakeAndOnEnableOfATemplateRunAfterItsWholeTreeIsBuiltAndStartAfterTheCreatorConfiguredIt()
    {
        using var t = new TestHost();
        t.Host.Templates.Register("Card", parent =>
        {
            var root = new GameObject("card");
            root.AddComponent<Card>();
            var face = new GameObject("face");
            face.transform.SetParent(root.transform);
            face.AddComponent<Card>();
            // Marks the end of the build: had Awake run inside AddComponent, its lines would stand
            // before this one.
            Journal.Add("template:built");
            return root;
        });

        var card = GameObject.Instantiate("Card");
        // Set after Instantiate has returned, so Awake is already over, but Start has not run and
        // will see it.
        card.GetComponent<Card>()!.configured = "blue";
        // Each object gets Awake and OnEnable as a pair, the parent before its child.
        Assert.Equal(["template:built", "card:Awake children=1 wired=True", "card:OnEnable", "face:Awake children=0 wired=False", "face:OnEnable"], Journal.Lines);

        t.Step();

        Assert.Contains("card:Start configured=blue", Journal.Lines);
        // The registered name is kept apart from the object's own name, which is "card".
        Assert.Equal("Card", card.templateName);
    }

    [Fact]
    public void AnInactiveObjectWakesWhenItIsFirstActivated()
    {
        using var t = new TestHost();
        var go = new GameObject("sleeper");
        go.SetActive(false);
        go.AddComponent<Probe>();
        t.Step();
        Assert.Empty(Journal.Of("sleeper"));

        go.SetActive(true);
        // Both callbacks have run when SetActive returns; Start and the updates wait for the next
        // step.
        Assert.Equal(["Awake", "OnEnable"], Journal.Of("sleeper"));
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.Of("sleeper"));
    }

    /// <summary>Destroys every child of its object from Update, counting what the loop sees.</summary>
    private sealed class Clearer : Behaviour
    {
        public int seen = -1;

        protected override void Update()
        {
            // Clears once only: seen stays at -1 until the first Update.
            if (seen >= 0) return;
            seen = 0;
            // childCount is read again on each round. If children left at once, destroying the
            // first of three would move the others down, and the loop would see 2 instead of 3.
            for (int i = 0; i < transform.childCount; i++)
            {
                seen++;
                GameObject.Destroy(transform.GetChild(i).gameObject);
            }
        }
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameSoALoopOverChildrenSeesThemAll()
    {
        using var t = new TestHost();
        var list = new GameObject("list");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            var child = new GameObject(n);
            child.transform.SetParent(list.transform);
            child.AddComponent<Probe>();
        }
        var clearer = list.AddComponent<Clearer>();
        var later = new GameObject("later").AddComponent<Probe>();

        t.Step();

        Assert.Equal(3, clearer.seen);
        Assert.Equal(0, list.transform.childCount);
        foreach (var n in names)
        {
            // Gone from the frame once destroyed, and told so at its end.
            Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"], Journal.Of(n));
        }
        Assert.False(later.IsDestroyed);
    }

    [Fact]
    public void ADestroyedObjectIsStillThereUntilTheEndOfTheFrameButNoLongerActive()
    {
        using var t = new TestHost();
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>();
        t.Step();

        GameObject.Destroy(go);
        // Asked for between frames, the destroy waits for the end of the next step, but activity
        // and lookup by name change at once.
        Assert.False(go.IsDestroyed);
        Assert.False(go.activeInHierarchy);
        Assert.Null(GameObject.FindActiveByName("doomed"));
        Assert.Contains(go, t.Host.Objects.Roots);

        Journal.Clear();
        t.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.DoesNotContain(go, t.Host.Objects.Roots);
        // The journal was cleared after the first frame, so this also shows that no Update or
        // LateUpdate ran in the last one.
        Assert.Equal(["OnDisable", "OnDestroy"], Journal.Of("doomed"));
    }

    [Fact]
    public void SceneLoadKeepsOnlyWhatIsKeptAcrossLoads()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("One", () => new GameObject("inOne").AddComponent<Probe>());
        t.Host.Scenes.Register("Two", () => new GameObject("inTwo").AddComponent<Probe>());
        t.Host.LoadFirstScene("One");
        var service = new GameObject("service");
        service.AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(service);
        t.Step();

        SceneManager.LoadScene("Two");
        // LoadScene only asks for the change; the old scene stays until the next step.
        Assert.NotNull(GameObject.FindActiveByName("inOne"));
        t.Step();

        Assert.Null(GameObject.FindActiveByName("inOne"));
        Assert.NotNull(GameObject.FindActiveByName("inTwo"));
        Assert.Same(service, GameObject.FindActiveByName("service"));
        Assert.Equal("Two", SceneManager.activeSceneName);
        Assert.Equal(["OnDisable", "OnDestroy"], Journal.Of("inOne")[^2..]);
        Assert.DoesNotContain("OnDestroy", Journal.Of("service"));
    }
}
