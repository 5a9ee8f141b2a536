using System.Text.Json;

namespace Quorvela.EndToEnd.Visual;

/// <summary>The few automation steps a visual state is reached with, chained: <c>s.Show(scene: "Main").Wait(1)</c>.</summary>
public sealed class VisualSteps(AppProcess app)
{
    public AppProcess App => app;

    /// <summary>Opens a registered scene or template alone through the port's gallery, dressed by one of its
    /// samples when named.</summary>
    public VisualSteps Show(string? scene = null, string? template = null, string? sample = null)
    {
        var command = new Dictionary<string, object> { ["cmd"] = "show" };
        if (scene is not null) command["scene"] = scene;
        if (template is not null) command["template"] = template;
        if (sample is not null) command["sample"] = sample;
        app.Send(command);
        return this;
    }

    /// <summary>A press and a release on the object's centre.</summary>
    public VisualSteps Click(string path)
    {
        app.Send(new { cmd = "click", path });
        return this;
    }

    /// <summary>A press on the object's centre that stays down (released after the picture).</summary>
    public VisualSteps Press(string path)
    {
        var (x, y) = Centre(path);
        app.Send(new { cmd = "pointer", action = "down", x, y });
        return this;
    }

    /// <summary>A press and a release of a key (the engine's name for it: "Right", "Return", "Escape").</summary>
    public VisualSteps Key(string key)
    {
        app.Send(new { cmd = "key", key });
        return this;
    }

    public VisualSteps Wait(double seconds)
    {
        app.Send(new { cmd = "wait", seconds });
        return this;
    }

    public VisualSteps Frames(int frames)
    {
        app.Send(new { cmd = "wait", frames });
        return this;
    }

    public (float x, float y) Centre(string path)
    {
        foreach (var o in app.Tree().GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != path) continue;
            var r = o.GetProperty("rect");
            return ((float)(r[0].GetDouble() + r[2].GetDouble() / 2), (float)(r[1].GetDouble() + r[3].GetDouble() / 2));
        }
        throw new InvalidOperationException("no object " + path + " on screen");
    }

    public JsonElement Tree() => app.Tree();
}
