using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Hoopclash.Relay;

/// <summary>
/// Limits what a peer can make the server hold in fragments of reliable messages, in front of LiteNetLib's
/// receive path (the library would reassemble a message of any size before the relay could check it).
/// Every datagram passes through <see cref="ProcessInboundPacket"/> on the shard's receive thread; a fragment
/// is refused (the datagram never reaches the library, so it is not acknowledged) when:
/// <list type="bullet">
/// <item>its message is sure to exceed the message limit (more fragments than the limit needs at the smallest
/// MTU, or more bytes than the limit): the peer is reported as oversized, once;</item>
/// <item>the peer already holds as many fragments, bytes or unfinished messages as one message at the limit
/// allows: the sender resends it later, once something of its has been reassembled.</item>
/// </list>
/// So a peer never has more than the limit's worth of partial fragments on the server.
/// </summary>
internal sealed class FragmentGuard : PacketLayerBase
{
    // LiteNetLib's wire layout: byte 0 = packet property (low 5 bits) | 0x80 when fragmented; a channeled packet
    // then has sequence (2), channel (1), and a fragmented one fragment id (2), part (2) and total parts (2),
    // little-endian. Merged datagrams carry packets as [u16 size][packet]...
    private const int PropertyMask = 0x1F, FragmentedBit = 0x80;
    private const byte Unreliable = 0, Channeled = 1, ReliableMerged = 2, Merged = 13;
    private const int FragmentHeader = 10;
    /// <summary>The smallest MTU LiteNetLib starts a connection with: fragments carry at least this less the header.</summary>
    internal const int SmallestMtu = 1024;

    private readonly int _maxMessageBytes;
    private readonly int _maxFragments;
    private readonly int _maxGroups;
    private readonly Action<IFragmentOwner, int, long> _refused;

    /// <param name="refused">
    /// Called with the peer, the refused bytes and, for a message sure to exceed the limit, the size it has at least (else 0).
    /// </param>
    public FragmentGuard(int maxMessageBytes, int maxGroups, Action<IFragmentOwner, int, long> refused) : base(0)
    {
        _maxMessageBytes = Math.Max(1, maxMessageBytes);
        _maxFragments = (_maxMessageBytes + SmallestMtu - FragmentHeader - 1) / (SmallestMtu - FragmentHeader);
        _maxGroups = Math.Max(1, maxGroups);
        _refused = refused;
    }

    public int MaxFragmentsPerMessage => _maxFragments;

    /// <summary>Set by the transport after start: the socket this guard's shard reads from.</summary>
    public System.Net.Sockets.Socket? Socket { get; set; }

    /// <summary>
    /// Called before a datagram that carries no message (acknowledgement, ping...): the receive thread raises no
    /// event for it, so sends queued by the messages before it are pushed out now rather than by the next one.
    /// </summary>
    public Action? BeforeControlPacket { get; set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1) return;
        var first = data[0];
        var property = first & PropertyMask;
        if (property == Unreliable && (first & FragmentedBit) == 0) return; // the hot path: state streams
        if (property is not (Channeled or Merged or ReliableMerged)) { BeforeControlPacket?.Invoke(); return; }
        var span = data.AsSpan(0, length);
        if (property == Merged)
        {
            var pos = 1;
            while (pos + 2 <= span.Length)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
                pos += 2;
                if (size == 0 || size > span.Length - pos) break;
                if (!Admit(endPoint, span.Slice(pos, size))) { length = 0; return; }
                pos += size;
            }
            return;
        }
        if (!Admit(endPoint, span)) length = 0;
    }

    private bool Admit(IPEndPoint from, ReadOnlySpan<byte> packet)
    {
        if ((packet[0] & FragmentedBit) == 0 || (packet[0] & PropertyMask) != Channeled) return true;
        // Only a connected peer of ours can have fragments reassembled; anything else gains nothing here.
        if (from is not NetPeer { Tag: IFragmentOwner owner }) return packet.Length < FragmentHeader;
        var book = owner.Fragments;
        if (packet.Length < FragmentHeader) return true; // the library drops it as malformed
        var id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        var part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        var total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        var bytes = packet.Length - FragmentHeader;
        if (total == 0 || part >= total) return Refuse(owner, bytes, 0);
        // Every part but the last is full, so the message has at least this many bytes.
        if (total > _maxFragments) return Refuse(owner, bytes, part < total - 1 ? (long)bytes * (total - 1) + 1 : (long)(total - 1) * (SmallestMtu - FragmentHeader));
        if (book.RecentlyCompleted(id)) return true; // a resend of a part whose acknowledgement was lost
        var g = book.Find(id);
        if (g == null)
        {
            if (book.Groups.Count >= _maxGroups) return Refuse(owner, bytes, 0);
            g = new PeerFragments.Group(id, total);
        }
        else if (g.Total != total) return Refuse(owner, bytes, 0);
        if (g.Seen[part]) return true; // a resend: already counted
        if (g.Bytes + bytes > _maxMessageBytes) return Refuse(owner, bytes, g.Bytes + bytes);
        if (book.HeldBytes + bytes > _maxMessageBytes || book.HeldFragments + 1 > _maxFragments) return Refuse(owner, bytes, 0);
        if (!book.Groups.Contains(g)) book.Groups.Add(g);
        g.Seen[part] = true;
        g.Parts++;
        g.Bytes += bytes;
        book.HeldBytes += bytes;
        book.HeldFragments++;
        if (g.Parts == g.Total) book.Complete(g);
        return true;
    }

    private bool Refuse(IFragmentOwner owner, int bytes, long oversizedAtLeast)
    {
        owner.Fragments.RefusedFragments++;
        owner.Fragments.RefusedBytes += bytes;
        _refused(owner, bytes, oversizedAtLeast);
        return false;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}

/// <summary>What a peer's tag offers the guard: its fragment book.</summary>
internal interface IFragmentOwner
{
    int Connection { get; }
    PeerFragments Fragments { get; }
}

/// <summary>One peer's unfinished fragmented messages, as the guard counts them. Touched only by its shard's receive thread.</summary>
internal sealed class PeerFragments
{
    private readonly ushort[] _completed = new ushort[16];
    private int _completedCount, _completedNext;
    public readonly List<Group> Groups = new(2);
    public int HeldBytes, HeldFragments;
    /// <summary>Read by other threads (statistics), so whole 64-bit values.</summary>
    public long RefusedFragments, RefusedBytes;
    public bool ReportedOversized;

    public Group? Find(ushort id)
    {
        foreach (var g in Groups) if (g.Id == id) return g;
        return null;
    }

    public bool RecentlyCompleted(ushort id)
    {
        for (int i = 0; i < _completedCount; i++) if (_completed[i] == id) return true;
        return false;
    }

    public void Complete(Group g)
    {
        Groups.Remove(g);
        HeldBytes -= g.Bytes;
        HeldFragments -= g.Parts;
        _completed[_completedNext] = g.Id;
        _completedNext = (_completedNext + 1) % _completed.Length;
        _completedCount = Math.Min(_completedCount + 1, _completed.Length);
    }

    public sealed class Group(ushort id, ushort total)
    {
        public readonly ushort Id = id;
        public readonly ushort Total = total;
        public readonly bool[] Seen = new bool[total];
        public int Parts, Bytes;
    }
}
