using System.Net;
using System.Net.Sockets;
using Hoopclash.NetProxy;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// A bad link in front of a game server: the UDP impairment proxy toward the relay, and on the same
/// port number a plain TCP forwarder toward the backend, since the game reaches both as one HOST:PORT.
/// Only the relay's datagrams are impaired; backend calls pass as they are.
/// </summary>
public sealed class ImpairedLink : IDisposable
{
    private const int PortAttempts = 20;

    private ImpairedLink(UdpImpairmentProxy proxy, TcpForwarder backend)
    {
        Proxy = proxy;
        Backend = backend;
    }

    public UdpImpairmentProxy Proxy { get; }

    public TcpForwarder Backend { get; }

    /// <summary>The port number games are given.</summary>
    public int Port => Proxy.EndPoint.Port;

    /// <summary>Opens a link toward a server whose relay (UDP) and backend (TCP) share <paramref name="serverPort"/>.</summary>
    public static ImpairedLink Open(int serverPort, int seed)
    {
        var server = new IPEndPoint(IPAddress.Loopback, serverPort);
        for (int attempt = 0; ; attempt++)
        {
            var proxy = new UdpImpairmentProxy(server, seed);
            try
            {
                return new ImpairedLink(proxy, new TcpForwarder(new IPEndPoint(IPAddress.Loopback, proxy.EndPoint.Port), server));
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < PortAttempts)
            {
                // Someone holds the TCP side of this port number; another proxy gets another one.
                proxy.Dispose();
            }
            catch
            {
                proxy.Dispose();
                throw;
            }
        }
    }

    /// <summary>Gives both directions the same one-way delay, jitter and loss.</summary>
    public void Impair(TimeSpan delay, TimeSpan jitter, double loss)
    {
        foreach (var d in new[] { Proxy.ToServer, Proxy.ToClients })
        {
            d.Delay = delay;
            d.Jitter = jitter;
            d.Loss = loss;
        }
    }

    public override string ToString() => $"{Proxy}; backend connections {Backend.Connections}";

    public void Dispose()
    {
        Proxy.Dispose();
        Backend.Dispose();
    }
}
