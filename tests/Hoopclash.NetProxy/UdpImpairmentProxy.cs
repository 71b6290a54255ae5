using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hoopclash.NetProxy;

/// <summary>
/// A UDP proxy that stands between clients and one server and makes the link worse on purpose:
/// delay, jitter, loss and outages, set separately for each direction. Clients send to
/// <see cref="EndPoint"/>; each client gets its own socket toward the server, so the server sees
/// distinct peers. Random choices come from a seed, so a run can be repeated.
/// </summary>
public sealed class UdpImpairmentProxy : IDisposable
{
    internal const int MaxDatagram = 65535;
    internal const int SocketBufferBytes = 1 << 20;
    /// <summary>Clients beyond this many are ignored, so a stray sender cannot make the proxy open sockets without end.</summary>
    public const int MaxClients = 256;

    private readonly Socket _listener;
    private readonly IPEndPoint _upstream;
    private readonly DelayLine _line;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<IPEndPoint, ClientSession> _sessions = new();
    private readonly object _gate = new();
    private readonly Task _listenLoop;
    private bool _disposed;

    /// <param name="upstream">The server every client's datagrams go to.</param>
    /// <param name="seed">Seeds the loss and jitter draws of both directions.</param>
    /// <param name="listenAddress">Where clients send; 127.0.0.1 unless given.</param>
    public UdpImpairmentProxy(IPEndPoint upstream, int seed = 1, IPAddress? listenAddress = null)
    {
        ArgumentNullException.ThrowIfNull(upstream);
        _upstream = upstream;
        Seed = seed;
        ToServer = new ProxyDirection("to server", unchecked(seed * 2 + 1));
        ToClients = new ProxyDirection("to clients", unchecked(seed * 2 + 2));

        var address = listenAddress ?? IPAddress.Loopback;
        _listener = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _listener.ReceiveBufferSize = SocketBufferBytes;
            _listener.SendBufferSize = SocketBufferBytes;
            _listener.Bind(new IPEndPoint(address, 0));
        }
        catch
        {
            _listener.Dispose();
            throw;
        }
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _line = new DelayLine($"udp proxy {EndPoint.Port}");
        _listenLoop = Task.Run(ListenLoop, CancellationToken.None);
    }

    /// <summary>Where clients send their datagrams.</summary>
    public IPEndPoint EndPoint { get; }

    public IPEndPoint Upstream => _upstream;

    public int Seed { get; }

    /// <summary>Client to server.</summary>
    public ProxyDirection ToServer { get; }

    /// <summary>Server to client (all clients share it).</summary>
    public ProxyDirection ToClients { get; }

    /// <summary>Datagrams admitted and waiting for their time.</summary>
    public int InFlight => _line.Count;

    public int ClientCount
    {
        get { lock (_gate) return _sessions.Count; }
    }

    internal bool IsPumpRunning => _line.IsRunning;

    /// <summary>The address the server sees for this client, or null when the client has sent nothing yet.</summary>
    public IPEndPoint? UpstreamEndPointOf(IPEndPoint client)
    {
        lock (_gate) return _sessions.TryGetValue(client, out var s) ? s.LocalEndPoint : null;
    }

    /// <summary>Both directions drop everything for <paramref name="duration"/>.</summary>
    public void Outage(TimeSpan duration)
    {
        ToServer.Outage(duration);
        ToClients.Outage(duration);
    }

    /// <summary>Both directions drop everything until <see cref="Up"/>.</summary>
    public void Down()
    {
        ToServer.Down();
        ToClients.Down();
    }

    public void Up()
    {
        ToServer.Up();
        ToClients.Up();
    }

    private async Task ListenLoop()
    {
        var buffer = new byte[MaxDatagram];
        EndPoint any = new IPEndPoint(EndPoint.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await _listener.ReceiveFromAsync(buffer, SocketFlags.None, any, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                continue; // a client went away; the others go on
            }
            catch (SocketException) when (stop.IsCancellationRequested) { return; }

            long now = Stopwatch.GetTimestamp();
            var session = SessionFor((IPEndPoint)r.RemoteEndPoint);
            if (session == null) continue;
            var data = buffer.AsSpan(0, r.ReceivedBytes).ToArray();
            if (ToServer.Admit(now) is { } due) _line.Enqueue(due, session.Socket, null, data, ToServer);
        }
    }

    private ClientSession? SessionFor(IPEndPoint client)
    {
        lock (_gate)
        {
            if (_disposed) return null;
            if (_sessions.TryGetValue(client, out var s)) return s;
            if (_sessions.Count >= MaxClients) return null;
            try
            {
                s = new ClientSession(client, _upstream, FromUpstream, _stop.Token);
            }
            catch (SocketException)
            {
                return null;
            }
            _sessions.Add(client, s);
            return s;
        }
    }

    private void FromUpstream(ClientSession session, byte[] data)
    {
        if (ToClients.Admit(Stopwatch.GetTimestamp()) is { } due) _line.Enqueue(due, _listener, session.Client, data, ToClients);
    }

    public void Dispose()
    {
        List<ClientSession> sessions;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            sessions = _sessions.Values.ToList();
            _sessions.Clear();
        }
        _stop.Cancel();
        _line.Dispose();
        _listener.Dispose();
        foreach (var s in sessions) s.Dispose();
        var loops = sessions.Select(s => s.Loop).Append(_listenLoop).ToArray();
        // The loops end at once on cancellation; the deadline only guards against a stuck socket.
        try { Task.WaitAll(loops, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* a loop's own failure; the sockets are closed either way */ }
        _stop.Dispose();
    }

    public override string ToString() => $"proxy {EndPoint} -> {_upstream} ({ToServer}; {ToClients})";
}
