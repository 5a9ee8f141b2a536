using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>
/// What the automation port's commands do to the host, on the main thread and one at a time. A command may
/// take frames (a click presses in one and releases in the next; a gallery showing loads, opens, dresses and
/// settles) and answers only after the frames it needed have run, so a reply to input comes after the frames
/// that consumed it.
/// </summary>
internal sealed class AutomationCommands(bool acceptsInput, ShotFolder shots, Assembly[] ownAssemblies)
{
    /// <summary>Bounds of a pointer position in window pixels and of one wheel command's ticks: far beyond any
    /// screen, short of what a float cannot add.</summary>
    private const double MAX_POINTER = 1_000_000, MAX_WHEEL = 10_000, MAX_FINGER = 65_535;

    private JsonElement command;
    private Action<string>? reply;
    private int step;
    private int showFramesLeft;
    private GameObject? shown;
    private ScreenGallery.Sample? sample;

    /// <summary>False while the real devices drive the app: the input commands are refused, the rest answer.</summary>
    public bool AcceptsInput => acceptsInput;

    /// <summary>True while a command runs: the next one waits for its reply.</summary>
    public bool Busy => reply is not null;

    public void Start(JsonElement command, Action<string> reply)
    {
        this.command = command;
        this.reply = reply;
        step = 0;
    }

    /// <summary>The command's name; one that is not a string (or not text) is no command, answered as unknown.</summary>
    public static string Name(JsonElement c)
    {
        try
        {
            return new CommandFields(c).OptionalString("cmd") ?? "";
        }
        catch (CommandRefusedException)
        {
            return "";
        }
    }

    // Written by hand, not by the serializer's reflection: a trimmed package has that switched off.
    public static string Error(string message) => Reply(false, w => w.WriteString("error", message));

    public static string Ok(Action<Utf8JsonWriter>? body = null) => Reply(true, body);

    private static string Reply(bool ok, Action<Utf8JsonWriter>? body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", ok);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Finish(string answer)
    {
        reply?.Invoke(answer);
        reply = null;
    }

    /// <summary>The running command's part before this frame: the input it feeds the frame.</summary>
    public void BeforeFrame(GameHost host, InputState input)
    {
        if (reply is null) return;
        try
        {
            Begin(host, input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Finish(Error(e.Message));
        }
    }

    private void Begin(GameHost host, InputState input)
    {
        var c = command;
        var fields = new CommandFields(c);
        if (!acceptsInput && Name(c) is "click" or "pointer" or "touch" or "key" or "wheel")
            throw new InvalidOperationException("the real devices drive the app (QUORVELA_AUTOMATION_INPUT=devices): \"" + Name(c) + "\" is refused");
        switch (Name(c))
        {
            case "click":
                if (step == 0)
                {
                    var go = ObjectPath.Find(host, fields.String("path")) ?? throw new InvalidOperationException("no object at that path");
                    if (go.rectTransform is not { } rt) throw new InvalidOperationException("the object has no rectangle");
                    var r = UIPass.WindowRect(rt);
                    if (r.center.X < 0 || r.center.Y < 0 || r.center.X >= host.ScreenWidth || r.center.Y >= host.ScreenHeight)
                        throw new InvalidOperationException("the object's centre (" + r.center.X.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + ", "
                            + r.center.Y.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + ") lies outside the window");
                    input.PressPointer(r.center);
                }
                else if (step == 1) input.ReleasePointer(input.pointerPosition);
                break;
            case "pointer":
                if (step == 0)
                {
                    string action = fields.String("action");
                    var at = new System.Numerics.Vector2((float)fields.Number("x", -MAX_POINTER, MAX_POINTER), (float)fields.Number("y", -MAX_POINTER, MAX_POINTER));
                    switch (action)
                    {
                        case "down": input.PressPointer(at); break;
                        case "up": input.ReleasePointer(at); break;
                        case "move": input.pointerPosition = at; break;
                        default: throw new CommandRefusedException("\"action\" must be down, move or up");
                    }
                }
                break;
            case "touch":
                if (step == 0)
                {
                    int finger = (int)fields.Number("finger", 0, MAX_FINGER);
                    var at = new System.Numerics.Vector2((float)fields.Number("x", -MAX_POINTER, MAX_POINTER), (float)fields.Number("y", -MAX_POINTER, MAX_POINTER));
                    switch (fields.String("action"))
                    {
                        case "begin": input.BeginTouch(finger, at); break;
                        case "move": input.MoveTouch(finger, at); break;
                        case "end": input.EndTouch(finger, at); break;
                        default: throw new CommandRefusedException("\"action\" must be begin, move or end");
                    }
                }
                break;
            case "key":
                if (step == 0 || step == 1)
                {
                    var key = Key(fields.String("key"));
                    string action = fields.Choice("action", "tap", "down", "up");
                    if (step == 0 && action is "down" or "tap") input.PressKey(key);
                    if ((step == 0 && action == "up") || (step == 1 && action == "tap")) input.ReleaseKey(key);
                }
                break;
            case "wheel":
                if (step == 0) input.wheel += (float)fields.Number("delta", -MAX_WHEEL, MAX_WHEEL);
                break;
            case "show":
                if (step == 0) BeginShow(host, c);
                break;
            case "screenshot":
                if (step == 0)
                {
                    var target = shots.Prepare(fields.String("file"));
                    var answer = reply!;
                    host.CaptureScreen(target.temporary, ok => answer(ok && shots.Commit(target) ? Ok(w => w.WriteString("file", target.final)) : Error("the screenshot could not be written")));
                }
                break;
        }
    }

    /// <summary>The running command's part after this frame: what it reads of the frame, and its reply once done.</summary>
    public void AfterFrame(GameHost host)
    {
        if (reply is null) return;
        var c = command;
        try
        {
            switch (Name(c))
            {
                case "tree": Finish(Ok(w => WriteTree(host, w))); break;
                case "get": Finish(Ok(w => { w.WritePropertyName("value"); Values.Write(w, Get(host, c), host, 0); })); break;
                case "click" or "key" when step == 0 && (Name(c) == "click" || new CommandFields(c).Choice("action", "tap", "down", "up") == "tap"):
                    step = 1;
                    break;
                case "click" or "key" or "pointer" or "touch" or "wheel": Finish(Ok()); break;
                case "show":
                    AfterShowFrame(host, c);
                    break;
                case "gallery":
                    Finish(Ok(w => WriteGallery(host, w)));
                    break;
                case "screenshot":
                    // The capture answers when the picture is written, after the frame is drawn.
                    reply = null;
                    break;
                case "stats":
                    bool reset = new CommandFields(c).Flag("reset");
                    Finish(Ok(w => WriteStats(host, w)));
                    if (reset) host.Stats.Reset();
                    break;
                case "quit":
                    host.Platform.Quit();
                    Finish(Ok());
                    break;
                default:
                    Finish(Error("unknown command \"" + new CommandFields(c).String("cmd") + "\""));
                    break;
            }
        }
        catch (CommandRefusedException e)
        {
            Finish(Error(e.Message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Finish(Error(e.GetType().Name + ": " + e.Message));
        }
    }

    /// <summary>A key by its name alone (no numbers, no lists of names): only keys the app knows.</summary>
    private static KeyCode Key(string name) =>
        Enum.GetValues<KeyCode>().Skip(1).FirstOrDefault(k => k.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)) is var key and not KeyCode.None
            ? key
            : throw new CommandRefusedException("\"key\" must be one of " + string.Join(", ", Enum.GetNames<KeyCode>().Skip(1)) + ", not \"" + name + "\"");

    /// <summary>First frame of a gallery showing: the backdrop scene replaces everything not kept, at this
    /// frame's end.</summary>
    private void BeginShow(GameHost host, JsonElement c)
    {
        var fields = new CommandFields(c);
        string? scene = fields.OptionalString("scene");
        string? template = fields.OptionalString("template");
        if ((scene is null) == (template is null)) throw new InvalidOperationException("show takes a \"scene\" or a \"template\"");
        if (scene is not null && !host.Scenes.Exists(scene)) throw new InvalidOperationException("there is no scene named \"" + scene + "\"");
        if (template is not null && !host.Templates.Exists(template)) throw new InvalidOperationException("there is no template named \"" + template + "\"");
        sample = host.Gallery.Find(scene ?? template!, fields.OptionalString("sample"));
        shown = null;
        showFramesLeft = fields.OptionalInt("frames", 1, AutomationServer.MAX_WAIT_FRAMES) ?? 30;
        host.Scenes.Load(scene ?? sample?.Backdrop ?? ScreenGallery.STAGE_SCENE);
    }

    /// <summary>After the load the template is opened; after its first frame (its Start has run) the sample
    /// dresses it; the reply comes once the screen has settled for the frames asked.</summary>
    private void AfterShowFrame(GameHost host, JsonElement c)
    {
        string? template = new CommandFields(c).OptionalString("template");
        if (step == 0)
        {
            if (template is not null) shown = host.Gallery.OpenTemplate(template);
            step = 1;
            return;
        }
        if (step == 1)
        {
            sample?.Dress(shown);
            step = 2;
        }
        if (--showFramesLeft > 0) return;
        string what = shown is not null ? ObjectPath.Of(shown) : host.Scenes.activeScene;
        Finish(Ok(w =>
        {
            w.WriteString("shown", what);
            w.WriteString("scene", host.Scenes.activeScene);
            if (sample is not null) w.WriteString("sample", sample.Name);
        }));
    }

    /// <summary>The frames since the start or the last reset, in milliseconds, with the videos' pictures read at
    /// the same moment.</summary>
    private static void WriteStats(GameHost host, Utf8JsonWriter w)
    {
        var stats = host.Stats;
        w.WriteNumber("seconds", Math.Round(stats.Seconds, 3));
        w.WriteNumber("framesRun", stats.FramesRun);
        w.WriteNumber("framesPresented", stats.FramesPresented);
        void Series(string name, FrameStats.Series s)
        {
            w.WriteStartObject(name);
            w.WriteNumber("p50", Math.Round(s.Percentile(0.50) * 1000, 2));
            w.WriteNumber("p99", Math.Round(s.Percentile(0.99) * 1000, 2));
            w.WriteNumber("max", Math.Round(s.MaxSeconds * 1000, 2));
            w.WriteNumber("over16_7", s.Late);
            w.WriteEndObject();
        }
        Series("frameMs", stats.Frame);
        Series("workMs", stats.Work);
        if (host.Video is { } video)
        {
            w.WriteStartObject("video");
            w.WriteNumber("decoded", video.FramesDecoded);
            w.WriteNumber("presented", video.FramesPresented);
            w.WriteEndObject();
        }
        // The managed heap's live size for long runs that watch for growth (not a full collection: cheap to ask).
        w.WriteNumber("managedHeapBytes", GC.GetTotalMemory(forceFullCollection: false));
        // What the collector holds from the system, and the free gaps inside its heap, as of its last collection:
        // resident memory can grow there while the live size stays flat.
        var gc = GC.GetGCMemoryInfo();
        w.WriteNumber("managedCommittedBytes", gc.TotalCommittedBytes);
        w.WriteNumber("managedFragmentedBytes", gc.FragmentedBytes);
        w.WriteNumber("frame", host.Clock.frameCount);
        w.WriteNumber("time", host.Clock.time);
    }

    private static void WriteGallery(GameHost host, Utf8JsonWriter w)
    {
        void Screens(string property, IEnumerable<string> names)
        {
            w.WriteStartArray(property);
            foreach (string name in names.Order(StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("samples");
                foreach (var s in host.Gallery.SamplesOf(name)) w.WriteStringValue(s.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        Screens("scenes", host.Scenes.Names.Where(n => n != ScreenGallery.STAGE_SCENE));
        Screens("templates", host.Templates.Names);
    }

    private object? Get(GameHost host, JsonElement c)
    {
        var fields = new CommandFields(c);
        string member = fields.String("member");
        if (fields.OptionalString("type") is { } typeName)
        {
            // Only the engine's and the app's own types: the port is no window onto the runtime's or a library's state.
            var type = Values.FindType(typeName, ownAssemblies) ?? throw new InvalidOperationException("no type " + typeName + " in the engine or the app");
            return Values.Member(null, type, member);
        }
        var go = ObjectPath.Find(host, fields.String("path")) ?? throw new InvalidOperationException("no object at that path");
        string? componentName = fields.OptionalString("component");
        object target = componentName is null or "GameObject" ? go
            : go.components.FirstOrDefault(x => x.GetType().Name == componentName || x.GetType().FullName == componentName)
              ?? throw new InvalidOperationException("the object has no component " + componentName);
        return Values.Member(target, target.GetType(), member);
    }

    private static void WriteTree(GameHost host, Utf8JsonWriter w)
    {
        w.WriteString("scene", host.Scenes.activeScene);
        w.WriteNumber("frame", host.Clock.frameCount);
        w.WriteNumber("time", host.Clock.time);
        w.WriteStartArray("objects");
        WriteLevel(ObjectPath.Roots(host), "", w);
        w.WriteEndArray();
    }

    private static void WriteLevel(IReadOnlyList<Transform> level, string parentPath, Utf8JsonWriter w)
    {
        var siblings = level.ToArray();
        var steps = ObjectPath.Steps(siblings);
        for (int i = 0; i < siblings.Length; i++) WriteObject(siblings[i].gameObject, parentPath + steps[i], w);
    }

    private static void WriteObject(GameObject go, string path, Utf8JsonWriter w)
    {
        if (go.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", go.name);
        w.WriteString("tag", go.tag);
        w.WriteBoolean("active", go.activeInHierarchy);
        if (go.rectTransform is { } rt)
        {
            var r = UIPass.WindowRect(rt);
            w.WriteStartArray("rect");
            w.WriteNumberValue(MathF.Round(r.x, 1)); w.WriteNumberValue(MathF.Round(r.y, 1));
            w.WriteNumberValue(MathF.Round(r.width, 1)); w.WriteNumberValue(MathF.Round(r.height, 1));
            w.WriteEndArray();
        }
        if (go.GetComponent<Text>() is { } text) w.WriteString("text", text.text);
        if (go.GetComponent<Selectable>() is { } sel) w.WriteBoolean("interactable", sel.IsInteractable());
        w.WriteStartArray("components");
        foreach (var c in go.components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteEndObject();
        WriteLevel(go.transform.children, path + "/", w);
    }
}
