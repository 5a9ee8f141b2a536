using System.Net;
using System.Net.Sockets;

namespace Quorvela.Testing;

public static class Ports
{
    /// <summary>A loopback port nothing listens on (bound for a moment, then let go), so parallel runs
    /// never meet on a fixed number.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
