using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvela.Engine.Tests;

/// <summary>A headless host over a temporary folder, stepped by hand, with input the test scripts frame by frame.</summary>
internal sealed class TestHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly ScriptedInput input = new();

    public TestHost(int width = 1366, int height = 768, IRenderer? renderer = null)
    {
        Folder = Directory.CreateTempSubdirectory("quorvela-engine-test-").FullName;
        Journal.Clear();
        Host = new GameHost(new HostOptions
        {
            Width = width,
            Height = height,
            SettingsPath = Path.Combine(Folder, "settings.json"),
            ContentRoot = Path.Combine(Folder, "content"),
            RethrowBehaviourErrors = true,
            Input = input,
            Renderer = renderer,
        });
    }

    public GameHost Host { get; }
    public string Folder { get; }

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            stepped = true;
            Host.Step(seconds);
        }
    }

    /// <summary>Steps until the frame counter reaches <paramref name="frame"/> (the first frame is 0).</summary>
    public void StepTo(int frame, float seconds = Frame)
    {
        while (!stepped || Time.frameCount < frame) Step(1, seconds);
    }

    private bool stepped;

    /// <summary>Runs one frame with this input (positions in window pixels from the top-left).</summary>
    public void StepWith(Action<InputState> frameInput)
    {
        input.Next = frameInput;
        Step();
    }

    public void Press(Vector2 at) => StepWith(s => s.PressPointer(at));
    public void MoveHeld(Vector2 to) => StepWith(s => s.pointerPosition = to);
    public void Release(Vector2 at) => StepWith(s => s.ReleasePointer(at));

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Dispose()
    {
        Host.Shutdown();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private sealed class ScriptedInput : IInputSource
    {
        public Action<InputState>? Next;

        public void Poll(InputState state)
        {
            Next?.Invoke(state);
            Next = null;
        }
    }
}

/// <summary>What the probes saw, in order, as "object:event" lines.</summary>
internal static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Add(string line) => Lines.Add(line);
    public static void Clear() => Lines.Clear();

    /// <summary>The lines of one object, without its name.</summary>
    public static List<string> Of(string objectName) =>
        Lines.Where(l => l.StartsWith(objectName + ":", StringComparison.Ordinal)).Select(l => l[(objectName.Length + 1)..]).ToList();
}

/// <summary>Writes every lifecycle call of its object to the journal.</summary>
internal class Probe : Behaviour
{
    protected void Note(string what) => Journal.Add(name + ":" + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Small builders for UI trees.</summary>
internal static class Ui
{
    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new GameObject(name, ui: true);
        go.transform.SetParent(parent);
        var rt = go.rectTransform!;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static Button Button(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Action? onClick = null)
    {
        var rt = Rect(parent, name, anchoredPosition, size);
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>The window point (pixels, top-left origin) at the centre of an object as last drawn.</summary>
    public static Vector2 CentreOf(Component c) => UIPass.WindowRect((RectTransform)c.transform).center;
}

internal static class TestEnvironment
{
    /// <summary>The debug log writes under the XDG state folder: keep it, and every other XDG folder, out of the real home.</summary>
    [ModuleInitializer]
    internal static void KeepOutOfHome()
    {
        string root = Directory.CreateTempSubdirectory("quorvela-engine-xdg-").FullName;
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_PICTURES_DIR" })
        {
            string dir = Path.Combine(root, v.ToLowerInvariant());
            Directory.CreateDirectory(dir);
            Environment.SetEnvironmentVariable(v, dir);
        }
        Debug.ResetFile();
        Debug.WriteToConsole = false;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Debug.ResetFile();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        };
    }
}
