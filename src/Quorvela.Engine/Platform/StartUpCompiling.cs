using System.Runtime;

namespace Quorvela.Engine;

/// <summary>
/// Start-up compiles a few thousand methods one after another on the main thread. The runtime can record which
/// methods a start compiled and, at the next start, compile them ahead on other cores while the main thread is
/// busy elsewhere (the window being made). The record is a small file in the app's state folder, rewritten by
/// every start; without it (a first start, an unwritable folder) start-up compiles as usual.
/// </summary>
public static class StartUpCompiling
{
    public const string PROFILE_FILE = "start-up.jitprofile";

    public static void Start(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(PROFILE_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("start-up compiling is not recorded: " + e.Message);
        }
    }
}
