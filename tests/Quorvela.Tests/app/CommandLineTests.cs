/*
 * Checks what CommandLine.Answer returns for given arguments, with environment variables supplied
 * by a lookup function, so each case sets its own display and the process's real environment plays
 * no part. A null answer means the window opens; otherwise the answer holds the exit status, the
 * stream and the text.
 */
namespace Quorvela.Tests.App;

public sealed class CommandLineTests
{
    /// <summary>What each command line answers without a window: status, where it is printed and how it begins;
    /// null where the window opens.</summary>
    [Theory]
    [InlineData(new[] { "--help" }, ":0", 0, false, "Usage: quorvela")]
    [InlineData(new[] { "-h" }, ":0", 0, false, "Usage: quorvela")]
    [InlineData(new[] { "--version" }, null, 0, false, "quorvela " + Globals.GAME_VERSION)]
    [InlineData(new[] { "--fullscreen" }, ":0", 2, true, "quorvela: unknown option --fullscreen\n\nUsage: quorvela")]
    [InlineData(new[] { "--help", "--version" }, ":0", 2, true, "quorvela: unknown option --help")]
    [InlineData(new string[0], null, 1, true, "quorvela: no display")]
    [InlineData(new string[0], ":0", -1, false, null)]
    public void TheCommandLineAnswersWithoutAWindow(string[] args, string? display, int status, bool toStderr, string? begins)
    {
        // The lookup knows DISPLAY alone, so a null display also leaves WAYLAND_DISPLAY unset.
        var answer = CommandLine.Answer(args, name => name == "DISPLAY" ? display : null);
        if (begins is null)
        {
            // The row's -1 and false are fillers here, as there is no answer to compare them with.
            Assert.Null(answer);
            return;
        }
        Assert.NotNull(answer);
        Assert.Equal((status, toStderr), (answer.Value.status, answer.Value.toStderr));
        Assert.StartsWith(begins, answer.Value.text, StringComparison.Ordinal);
    }

    [Fact]
    public void AWaylandSessionAloneIsADisplay() =>
        Assert.Null(CommandLine.Answer([], name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null));
}
