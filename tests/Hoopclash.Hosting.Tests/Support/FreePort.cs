using System.Net;
using System.Net.Sockets;

namespace Hoopclash.Hosting.Tests;

public static class FreePort
{
    /// <summary>A loopback TCP port nothing listens on (a moment ago): a backend that does not answer.</summary>
    public static int Tcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
