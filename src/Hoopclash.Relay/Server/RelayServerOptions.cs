namespace Hoopclash.Relay;

/// <summary>Settings of a relay server. Every limit is here so operators can tune them.</summary>
public sealed class RelayServerOptions
{
    public string Address { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port; read the bound one from <see cref="RelayServer.Port"/>.</summary>
    public int Port { get; set; }
    /// <summary>Clients that present another application id are refused.</summary>
    public string AppId { get; set; } = "hoopclash";

    public int MaxPeers { get; set; } = 10000;
    public int MaxRooms { get; set; } = 10000;
    /// <summary>The longest a room keeps a dropped player's seat, whatever its creator asks (ms).</summary>
    public int MaxPlayerTtlMs { get; set; } = 60_000;
    /// <summary>The longest a room nobody is in lives on, whatever its creator asks (ms).</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 60_000;
    /// <summary>Rooms one peer may create within a minute.</summary>
    public int MaxRoomsCreatedPerPeerPerMinute { get; set; } = 30;
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Largest single message accepted from a client, bytes.</summary>
    public int MaxMessageBytes { get; set; } = 8 * 1024;
    /// <summary>Encoded size limit of one room's or one player's whole property map, bytes.</summary>
    public int MaxPropertyBytes { get; set; } = 4 * 1024;
    public int MaxPropertyEntries { get; set; } = 64;
    public int MaxNameLength { get; set; } = 128;
    /// <summary>Instantiations and buffered calls a room keeps for late joiners.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 2000;
    /// <summary>Sustained messages per second a peer may send; a burst of twice this is tolerated.</summary>
    public int MaxMessagesPerSecondPerPeer { get; set; } = 500;
    /// <summary>Malformed messages tolerated before the peer is dropped (0: drop on the first).</summary>
    public int MaxProtocolViolations { get; set; } = 0;
    /// <summary>A connection that has not said hello by then is dropped.</summary>
    public int HandshakeTimeoutMs { get; set; } = 5000;
    public int MaxLobbyListEntries { get; set; } = 500;
    /// <summary>Room list updates to lobby members are sent at most this often.</summary>
    public int LobbyUpdateIntervalMs { get; set; } = 100;
    /// <summary>
    /// A connection silent this long (clients ping every second) is taken to be dead when the same player asks to
    /// rejoin its room, before the transport's own time-out says so.
    /// </summary>
    public int SilentPeerMs { get; set; } = 2500;
    /// <summary>UDP timeout of a silent peer.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>
    /// UDP sockets sharing the port (SO_REUSEPORT), each with its own receive and send thread; the kernel keeps
    /// a client on one of them. One socket tops out at a few hundred thousand datagrams a second.
    /// </summary>
    public int TransportShards { get; set; } = DefaultTransportShards;

    /// <summary>
    /// Checks each client's session ticket at hello; the verified id and name replace what the client claims. Null:
    /// the client's word is taken (local tools and tests), and the server says so once in its log at start.
    /// </summary>
    public IPlayerVerifier? PlayerVerifier { get; set; }
    /// <summary>A hello whose ticket is not verified by then is refused.</summary>
    public int VerificationTimeoutMs { get; set; } = 5000;
    public int MaxTicketLength { get; set; } = 4096;

    /// <summary>
    /// A sender's send time older than this before the relay received the message is raised to it: lag compensation
    /// believes at most this much delay.
    /// </summary>
    public int MaxSendTimeAgeMs { get; set; } = 5000;
    /// <summary>A send time ahead of the relay's receive time by more than this (clock estimates differ a little) is lowered to it.</summary>
    public int SendTimeToleranceMs { get; set; } = 50;

    /// <summary>Room reports to the backend (created, joined, left, round start, result, closed); off without a sink.</summary>
    public RoomReportOptions Reports { get; set; } = new();

    /// <summary>
    /// The clock of server time and of room timers (player TTL, empty-room TTL). Tests give a manual clock to step
    /// them; rate limits, the handshake time and lobby pacing stay on real time.
    /// </summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the server's log lines go (reasons for refusals and drops, start and stop).</summary>
    public Action<string>? Logger { get; set; }

    /// <summary>Rooms one connection made that still exist (a room counts against its creator until it ends).</summary>
    public int MaxRoomsPerPeer { get; set; } = 8;
    /// <summary>
    /// Rooms made from one network address that still exist, over all its connections (players behind one
    /// NAT share it). Transports that know no address (the in-memory one) are not counted.
    /// </summary>
    public int MaxRoomsPerAddress { get; set; } = 100;
    /// <summary>Encoded bytes of the instantiations and buffered calls one room keeps for late joiners.</summary>
    public int MaxCachedBytesPerRoom { get; set; } = 256 * 1024;
    /// <summary>Encoded size of the properties a room lists for the lobby (its lobby keys' values), bytes.</summary>
    public int MaxListedPropertyBytes { get; set; } = 512;
    /// <summary>Room list bytes one lobby member is sent per second at most; changes wait and merge meanwhile.</summary>
    public int LobbyBytesPerSecondPerMember { get; set; } = 32 * 1024;
    /// <summary>Largest single room list update, bytes; a longer list goes out in several.</summary>
    public int MaxLobbyUpdateBytes { get; set; } = 16 * 1024;
    /// <summary>Players per room key are published to the lobby at most this often, and only when they changed.</summary>
    public int RoomKeyCountsIntervalMs { get; set; } = 2000;
    /// <summary>Room keys in one publication at most (those with the most players first), and their encoded bytes.</summary>
    public int MaxPublishedRoomKeys { get; set; } = 64;
    public int MaxPublishedRoomKeyBytes { get; set; } = 4096;
    /// <summary>
    /// Lines about refused or dropped peers written per interval; past that they are only counted, and one
    /// summary line per interval says how many, by reason.
    /// </summary>
    public int MaxRefusalLinesPerInterval { get; set; } = 20;
    public int RefusalLogIntervalMs { get; set; } = 10_000;
    /// <summary>
    /// One socket per core (each a receive and a send thread): a socket is read by one thread, and at a few thousand
    /// rooms that thread, not the cores, is what runs out first.
    /// </summary>
    public static int DefaultTransportShards => Math.Clamp(Environment.ProcessorCount, 1, 16);
    /// <summary>
    /// Receive and send buffer of each UDP socket, bytes: what a shard can take in while its thread is busy. The
    /// kernel may grant less (net.core.rmem_max) unless the process may force it. 0: LiteNetLib's 1 MB.
    /// </summary>
    public int TransportSocketBufferBytes { get; set; } = 8 * 1024 * 1024;
    /// <summary>
    /// Fragmented reliable messages a peer may have unfinished at once. Whatever the count, the transport holds at
    /// most <see cref="MaxMessageBytes"/> of a peer's fragments, and refuses a message that will not fit before it
    /// is reassembled.
    /// </summary>
    public int MaxPartialMessagesPerPeer { get; set; } = 4;
}
