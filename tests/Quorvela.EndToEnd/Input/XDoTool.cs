using System.Diagnostics;
using System.Globalization;

namespace Quorvela.EndToEnd.Input;

/// <summary>Real X events and window requests from another client, through xdotool.</summary>
public static class XDoTool
{
    public static string Run(params string[] arguments) => RunOn(null, arguments);

    /// <summary>On another X display than the tests' own (<paramref name="display"/> such as ":3").</summary>
    public static string RunOn(string? display, params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) info.Environment["DISPLAY"] = display;
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', arguments) + " failed: " + errors);
        return output.Trim();
    }

    /// <summary>The app's visible window.</summary>
    public static string WindowOf(AppProcess app) =>
        Run("search", "--onlyvisible", "--pid", app.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];

    public static string N(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);
}
