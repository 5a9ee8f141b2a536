using System.Runtime.CompilerServices;

namespace Quorvela.Tests;

/// <summary>Points the app's addresses at the loopback server before the app's constants are first read.</summary>
#pragma warning disable CA2255 // the addresses must be set before any test runs
internal static class TestRun
{
    [ModuleInitializer]
    internal static void Init()
    {
        LoopbackServer.Instance.PointTheAppHere();
        Quorvela.Engine.Debug.WriteToConsole = false;
    }
}
