namespace Quorvela.Engine;

/// <summary>A background scene load; the scene replaces the current one once <see cref="isDone"/>.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => sceneName = name;

    public string sceneName { get; }
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
    internal int framesLeft = 2;
}

/// <summary>Scenes by name: each a builder of the scene's objects. Loading replaces every object not kept.</summary>
public sealed class SceneRegistry
{
    private readonly GameHost host;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private readonly HashSet<string> verified = new(StringComparer.Ordinal);
    private string? pending;
    private SceneLoad? background;

    internal SceneRegistry(GameHost host) => this.host = host;

    public string activeScene { get; private set; } = "";

    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Every registered scene name.</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Replaces the scene at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError("there is no scene named \"" + name + "\"");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>Loads behind the current scene and replaces it a couple of frames later; null for an unknown name.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Debug.LogError("there is no scene named \"" + name + "\"");
            return null;
        }
        background = new SceneLoad(name);
        return background;
    }

    internal void ApplyPending()
    {
        if (background is { } bg && --bg.framesLeft <= 0)
        {
            background = null;
            pending = bg.sceneName;
            bg.isDone = true;
        }
        if (pending is null) return;
        string name = pending;
        pending = null;
        LoadNow(name);
    }

    internal void LoadNow(string name)
    {
        host.Objects.DestroyForSceneLoad();
        host.Tweens.Forget();
        activeScene = name;
        host.Objects.BeginBuild();
        try
        {
            builders[name]();
        }
        finally
        {
            host.Objects.EndBuild();
        }
        // The first build of each scene is checked; later ones are built by the same code.
        if (verified.Add(name)) Wiring.Verify("the scene \"" + name + "\"", host.Objects.roots.ToArray());
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>Loads scenes the way the app's screens expect.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => GameHost.Current.Scenes.Load(name);
    public static SceneLoad? LoadSceneAsync(string name) => GameHost.Current.Scenes.LoadAsync(name);
    public static string activeSceneName => GameHost.Current.Scenes.activeScene;
}

/// <summary>
/// Object templates by path name: each builds a fresh tree, wires its buttons to their handlers and returns
/// the root. Awake and OnEnable of the new tree run after it is complete.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly GameHost host;
    private readonly Dictionary<string, Func<Transform?, GameObject>> builders = new(StringComparer.Ordinal);
    private readonly HashSet<string> verified = new(StringComparer.Ordinal);

    internal TemplateRegistry(GameHost host) => this.host = host;

    public void Register(string name, Func<Transform?, GameObject> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Every registered template name.</summary>
    public IEnumerable<string> Names => builders.Keys;

    public GameObject Instantiate(string name, Transform? parent = null) =>
        TryInstantiate(name, parent) ?? throw new KeyNotFoundException("there is no template named \"" + name + "\"");

    /// <summary>Null (and one log line) for an unknown name.</summary>
    public GameObject? TryInstantiate(string name, Transform? parent = null)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Debug.LogError("there is no template named \"" + name + "\"");
            return null;
        }
        GameObject root;
        host.Objects.BeginBuild();
        try
        {
            root = build(parent);
            if (parent is not null && root.transform.parent != parent) root.transform.SetParent(parent);
            root.templateName = name;
        }
        finally
        {
            host.Objects.EndBuild();
        }
        if (verified.Add(name)) Wiring.Verify("the template \"" + name + "\"", [root]);
        return root;
    }
}
