using System.Net;
using System.Net.Sockets;

namespace Hoopclash.NetProxy;

/// <summary>
/// One client of the proxy: its own socket toward the upstream server, so the server sees one
/// peer per client, and the loop that carries the server's answers back.
/// </summary>
internal sealed class ClientSession : IDisposable
{
    private readonly Socket _upstream;
    private readonly Task _loop;

    public ClientSession(IPEndPoint client, IPEndPoint upstream, Action<ClientSession, byte[]> fromUpstream, CancellationToken stop)
    {
        Client = client;
        _upstream = new Socket(upstream.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _upstream.ReceiveBufferSize = UdpImpairmentProxy.SocketBufferBytes;
            _upstream.SendBufferSize = UdpImpairmentProxy.SocketBufferBytes;
            _upstream.Bind(new IPEndPoint(upstream.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
            // Connected: the kernel keeps out datagrams from anyone but the server.
            _upstream.Connect(upstream);
        }
        catch
        {
            _upstream.Dispose();
            throw;
        }
        _loop = Task.Run(() => ReceiveLoop(fromUpstream, stop), CancellationToken.None);
    }

    public IPEndPoint Client { get; }

    /// <summary>The address the server sees this client at.</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_upstream.LocalEndPoint!;

    public Socket Socket => _upstream;

    public Task Loop => _loop;

    private async Task ReceiveLoop(Action<ClientSession, byte[]> fromUpstream, CancellationToken stop)
    {
        var buffer = new byte[UdpImpairmentProxy.MaxDatagram];
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = await _upstream.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                continue; // the server was not listening for a moment; later answers still come
            }
            catch (SocketException) when (stop.IsCancellationRequested) { return; }
            fromUpstream(this, buffer.AsSpan(0, n).ToArray());
        }
    }

    public void Dispose() => _upstream.Dispose();
}
