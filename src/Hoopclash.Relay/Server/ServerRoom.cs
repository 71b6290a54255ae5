using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>A room on the server: players, master, properties and the cache late joiners receive.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string name, string partition) { Name = name; Partition = partition; }

    public string Name { get; }
    public string Partition { get; }
    /// <summary>Unique among every room this server ever had: names are reused once a room is gone.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");
    /// <summary>The connection that made it: the room counts against it, and its address, until it ends.</summary>
    public ServerPeer? Creator { get; set; }
    /// <summary>What reports name the room's lobby by (set when it is created).</summary>
    public string? LobbyKey { get; set; }
    /// <summary>The round-start property has been set in this room.</summary>
    public bool RoundStarted { get; set; }
    public int MaxPlayers { get; set; }
    public bool Open { get; set; } = true;
    public bool Visible { get; set; } = true;
    public bool CleanupCacheOnLeave { get; set; } = true;
    public int PlayerTtlMs { get; set; }
    public int EmptyRoomTtlMs { get; set; }
    public HashSet<string> LobbyKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>Its entry in its partition's room list log (null: never listed, or gone).</summary>
    public LinkedListNode<Listing>? Listing { get; set; }
    public PropertyStore Properties { get; } = new();
    /// <summary>Read-only to callers: change it through <see cref="AddPlayer"/> and <see cref="RemovePlayer"/>.</summary>
    public SortedDictionary<int, ServerPeer> Players { get; } = new();
    /// <summary>The players in actor order, as an array: forwarding walks it for every message, without allocating.</summary>
    public ServerPeer[] Members { get; private set; } = [];

    public void AddPlayer(ServerPeer peer)
    {
        Players[peer.Actor] = peer;
        Members = Players.Values.ToArray();
        RefreshRoutes();
    }

    public void RemovePlayer(int actor)
    {
        if (!Players.Remove(actor, out var gone)) return;
        gone.Route = null;
        Members = Players.Values.ToArray();
        RefreshRoutes();
    }

    /// <summary>Republishes every member's stream route after the players or the master changed.</summary>
    private void RefreshRoutes()
    {
        var members = Members;
        foreach (var p in members)
        {
            var others = new int[members.Length - 1];
            int n = 0;
            foreach (var o in members) if (o != p) others[n++] = o.Connection;
            p.Route = new StreamRoute(p.Actor, _masterActor, others);
        }
    }
    /// <summary>Players who dropped and whose seat is held for <see cref="PlayerTtlMs"/>.</summary>
    public List<InactivePlayer> Inactive { get; } = new();
    private int _masterActor;
    public int MasterActor
    {
        get => _masterActor;
        set { if (_masterActor == value) return; _masterActor = value; RefreshRoutes(); }
    }
    public int NextActor { get; set; } = 1;
    public long EmptySinceMs { get; set; } = -1;
    /// <summary>Encoded server messages (instantiations, buffered calls) in the order they were made.</summary>
    public List<CachedMessage> Cache { get; } = new();
    /// <summary>Encoded bytes of <see cref="Cache"/>.</summary>
    public long CacheBytes { get; private set; }

    public void AddCached(CachedMessage message)
    {
        Cache.Add(message);
        CacheBytes += message.Message.Length;
    }

    /// <summary>Removes the cached messages that match; returns the bytes they held.</summary>
    public long RemoveCached(Predicate<CachedMessage> match)
    {
        long freed = 0;
        Cache.RemoveAll(c =>
        {
            if (!match(c)) return false;
            freed += c.Message.Length;
            return true;
        });
        CacheBytes -= freed;
        if (Cache.Count == 0) Cache.Capacity = 0;
        return freed;
    }
    public HashSet<int> Views { get; } = new();

    public int SeatCount => Players.Count + Inactive.Count;
    public bool IsFull => MaxPlayers > 0 && SeatCount >= MaxPlayers;
    public bool Listed => Open && Visible;

    /// <summary>The player after <paramref name="actor"/> in actor order, wrapping round; 0 when none.</summary>
    public int NextAfter(int actor)
    {
        foreach (var a in Players.Keys) if (a > actor) return a;
        foreach (var a in Players.Keys) return a;
        return 0;
    }
}

internal sealed record CachedMessage(int ViewId, int SenderActor, bool IsInstantiation, byte[] Message);

internal sealed class InactivePlayer
{
    public required int Actor { get; init; }
    public required string UserId { get; init; }
    public required string NickName { get; init; }
    public required PropertyStore Properties { get; init; }
    public required long ExpiresAtMs { get; init; }
}
