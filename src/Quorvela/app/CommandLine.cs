/// <summary>What the command line asks for: the app's window, or a line of text and an exit status.</summary>
public static class CommandLine
{
    public const string USAGE = """
        Usage: quorvela [--help | --version]

        Song videos, a letter game, a memory game and a colouring game for young children, in a window.
        The addresses of the content can be moved with environment variables or with KEY=value lines in
        $XDG_CONFIG_HOME/quorvela/quorvela.conf (see quorvela(6)).

          --help      show this text and leave
          --version   show the version and leave
        """;

    /// <summary>
    /// The exit status and the text to print for a command line that does not open the window (the usage on
    /// stdout for --help, on stderr with status 2 for anything unknown; no display at all is status 1), or
    /// null to open it. <paramref name="environment"/> reads a variable.
    /// </summary>
    public static (int status, string text, bool toStderr)? Answer(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        if (args is ["--help" or "-h"]) return (0, USAGE, false);
        if (args is ["--version"]) return (0, "quorvela " + Globals.GAME_VERSION, false);
        if (args.Count > 0) return (2, "quorvela: unknown option " + args[0] + "\n\n" + USAGE, true);
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return (1, "quorvela: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)", true);
        return null;
    }
}
