/*
 * Lets a test speak to the relay over a bare transport, with raw bytes or encoded messages, and
 * records what comes back. Constructing it connects at once; a test then sends Hello or anything
 * else it likes, and watches Received and Closed.
 */
using System.Collections.Concurrent;
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay.Tests;

/// <summary>A peer on the in-memory network that sends whatever the test writes, bypassing the client's rules.</summary>
public sealed class RawPeer : ITransportEvents, IDisposable
{
    public readonly IClientTransport Transport;
    /// <summary>
    /// Volatile, so a test polling on one thread sees a close reported on another.
    /// </summary>
    public volatile bool Closed;
    /// <summary>Operation bytes of the messages received, in order.</summary>
    public readonly ConcurrentQueue<ServerOp> Received = new();

    public RawPeer(InMemoryNetwork net, int port)
    {
        Transport = net.CreateClientTransport();
        Transport.Connect("x", port, this);
    }

    public void OnConnected(int connection) { }
    /// <summary>
    /// Keeps only the first byte, the operation; an empty message has none and is skipped.
    /// </summary>
    public void OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery) { if (data.Length > 0) Received.Enqueue((ServerOp)data[0]); }
    public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data) => Closed = true;

    public void Send(byte[] raw) => Transport.Send(raw, Delivery.Reliable);

    internal void Send<T>(in T message) where T : struct, IClientMessage<T>
    {
        var w = new ValueWriter();
        message.Write(w);
        Transport.Send(w.WrittenSpan, Delivery.Reliable);
    }

    /// <summary>
    /// The user id follows from the nick, "raw" giving "raw-id", so peers meant as different
    /// players need different nicks.
    /// </summary>
    internal void Hello(string nick = "raw") => Send(new MsgHello(RelayHarness.AppId, "v1", "", nick, nick + "-id", default));

    public void Dispose() => Transport.Dispose();
}
