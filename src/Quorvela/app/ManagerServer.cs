using Quorvela.Engine;

/// <summary>Answers "is the device online right now?" by fetching the probe address once per question.</summary>
public sealed class ManagerServer : Service<ManagerServer>
{
    /// <summary>A routine for the caller to start on its own object: it calls back once, at least one frame
    /// later, and never if that object is destroyed first.</summary>
    public IEnumerator<Wait> CheckInternetConnection(Action<bool> callback)
    {
        using var request = HttpRequest.Get(Globals.PROBE_URL);
        yield return Wait.NextFrame;
        while (!request.isDone) yield return Wait.NextFrame;
        callback(request.error.Length == 0);
    }
}
