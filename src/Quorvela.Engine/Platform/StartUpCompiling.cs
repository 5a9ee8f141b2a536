using System.Runtime;

namespace Quorvela.Engine;

/// <summary>
/// Start-up compiles a few hundred methods one after another on the main thread. The runtime can record which
/// methods a start compiled and, at the next start, compile them ahead on other cores while the main thread is
/// busy elsewhere (the window being made). The record is a small file in the app's state folder, rewritten by
/// every start. A first start has none of its own: it takes the one shipped beside the app, when there is one
/// (the package's, recorded by a start of its own build); without either (an unwritable folder) start-up
/// compiles as usual.
/// </summary>
public static class StartUpCompiling
{
    public const string PROFILE_FILE = "start-up.jitprofile";

    /// <param name="folder">Where the record is kept between starts.</param>
    /// <param name="shipped">A record to begin from when <paramref name="folder"/> holds none yet.</param>
    public static void Start(string folder, string? shipped = null)
    {
        try
        {
            TakeShipped(folder, shipped);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(PROFILE_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("start-up compiling is not recorded: " + e.Message);
        }
    }

    /// <summary>Puts the shipped record into <paramref name="folder"/> when it has none of its own; a record of
    /// the user's own starts is never replaced.</summary>
    public static void TakeShipped(string folder, string? shipped)
    {
        Directory.CreateDirectory(folder);
        string own = Path.Combine(folder, PROFILE_FILE);
        if (shipped is null || File.Exists(own) || !File.Exists(shipped)) return;
        try
        {
            File.Copy(shipped, own);
        }
        catch (IOException) when (File.Exists(own))
        {
            // Another start of the app took it first.
        }
    }
}
