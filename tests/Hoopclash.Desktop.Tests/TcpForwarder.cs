using System.Net;
using System.Net.Sockets;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// Carries TCP connections from one loopback port to another, both ways, untouched. Sits on the
/// UDP proxy's port number so a game given that one HOST:PORT reaches the backend too.
/// </summary>
public sealed class TcpForwarder : IDisposable
{
    private readonly TcpListener _listener;
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private readonly Task _acceptLoop;
    private int _connections;

    /// <summary>Starts listening at once; throws <see cref="SocketException"/> when <paramref name="listen"/> is taken.</summary>
    public TcpForwarder(IPEndPoint listen, IPEndPoint target)
    {
        _target = target;
        _listener = new TcpListener(listen);
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            Interlocked.Increment(ref _connections);
            _ = Task.Run(() => Pipe(client));
        }
    }

    private async Task Pipe(TcpClient client)
    {
        var upstream = new TcpClient();
        if (!Track(client) || !Track(upstream)) { client.Dispose(); upstream.Dispose(); return; }
        try
        {
            await upstream.ConnectAsync(_target, _stop.Token);
            var up = Copy(client, upstream);
            var down = Copy(upstream, client);
            // A reset on one side ends the other too, rather than leaving it open until disposal.
            if ((await Task.WhenAny(up, down)).IsFaulted) { client.Dispose(); upstream.Dispose(); }
            await Task.WhenAll(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            client.Dispose();
            upstream.Dispose();
            lock (_open) { _open.Remove(client); _open.Remove(upstream); }
        }
    }

    /// <summary>One direction; the end of the stream is passed on as a half-close, as HTTP expects.</summary>
    private async Task Copy(TcpClient from, TcpClient to)
    {
        await from.GetStream().CopyToAsync(to.GetStream(), _stop.Token);
        to.Client.Shutdown(SocketShutdown.Send);
    }

    private bool Track(TcpClient c)
    {
        lock (_open)
        {
            if (_stop.IsCancellationRequested) return false;
            _open.Add(c);
            return true;
        }
    }

    public void Dispose()
    {
        lock (_open)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
        _listener.Stop();
        // The loop ends at once on cancellation; the deadline only guards against a stuck socket.
        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
