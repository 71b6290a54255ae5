using System.Net;
using System.Net.Sockets;

namespace Hoopclash.Tests;

/// <summary>Loopback ports for tests: one free right now, and an address nothing listens on.</summary>
public static class TestPorts
{
    public static int FreeTcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>An HTTP address on a port nobody listens on (a backend that is down).</summary>
    public static Uri ClosedAddress() => new($"http://127.0.0.1:{FreeTcp()}/");
}
