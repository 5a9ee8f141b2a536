namespace Quorvela.Benchmarks;

/// <summary>
/// A fresh home for one whole-process run in the real window: the app's XDG folders in a temporary folder of
/// its own, no sound and no log on the console, so that what is measured is the app and nothing left by an
/// earlier run. The folder goes when the run is over, however it ends.
/// </summary>
internal sealed class WindowRunHome : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N"));

    public WindowRunHome()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Environment.SetEnvironmentVariable("QUORVELA_NO_AUDIO", "1");
        Quorvela.Engine.Debug.WriteToConsole = false;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
