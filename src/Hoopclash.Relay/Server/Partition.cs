using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// The rooms and lobby of one application id and game version, with what the lobby is told: the room list as a
/// log of changes and the players per room key.
/// </summary>
/// <remarks>
/// Every room that is or was listed has one entry in <see cref="Listings"/>, ordered by the version of its last
/// change; a room that ends leaves a "gone" entry until every lobby member has passed it. Each member keeps the
/// version it has been told up to, so an update to it is the entries after that version: each room once,
/// however often it changed meanwhile.
/// </remarks>
internal sealed class Partition
{
    public HashSet<ServerPeer> Lobby { get; } = new();
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);

    public LinkedList<Listing> Listings { get; } = new();
    /// <summary>Version of the latest change.</summary>
    public long Version { get; private set; }
    /// <summary>Gone entries up to this version may have been forgotten: a member told less starts again from a full list.</summary>
    public long Horizon { get; private set; }
    private readonly Queue<LinkedListNode<Listing>> _gone = new();

    /// <summary>Players present in rooms of each room key (a property name rooms list for the lobby).</summary>
    public Dictionary<string, int> PlayersByKey { get; } = new(StringComparer.Ordinal);
    public bool KeysDirty { get; set; }
    public long LastKeysMs { get; set; } = long.MinValue / 2;

    public bool IsEmpty => Rooms.Count == 0 && Lobby.Count == 0;

    /// <summary>The room's listing may have changed; an unlisted room that stays unlisted is no change to the lobby.</summary>
    public void Touch(ServerRoom room)
    {
        var listed = room.Listed && room.Players.Count > 0;
        var node = room.Listing;
        if (node == null)
        {
            if (!listed) return;
            node = room.Listing = Listings.AddLast(new Listing(room.Name) { Room = room });
        }
        else if (!node.Value.Listed && !listed) return;
        else
        {
            Listings.Remove(node);
            Listings.AddLast(node);
        }
        node.Value.Listed = listed;
        node.Value.Version = ++Version;
        node.Value.Entry = null;
    }

    /// <summary>The room ended: lobby members that were told of it hear it is gone.</summary>
    public void Gone(ServerRoom room)
    {
        var node = room.Listing;
        room.Listing = null;
        if (node == null) return;
        Listings.Remove(node);
        Listings.AddLast(node);
        node.Value.Room = null;
        node.Value.Listed = false;
        node.Value.Entry = null;
        node.Value.Version = ++Version;
        _gone.Enqueue(node);
    }

    /// <summary>
    /// Forgets gone entries every member has passed (<paramref name="toldUpTo"/>: the least version a member was
    /// told), and the oldest beyond <paramref name="maxGone"/>, which sends members still behind them a full list.
    /// </summary>
    public void TrimGone(long toldUpTo, int maxGone)
    {
        while (_gone.TryPeek(out var node) && (node.Value.Version <= toldUpTo || _gone.Count > maxGone))
        {
            _gone.Dequeue();
            if (node.Value.Version > toldUpTo) Horizon = Math.Max(Horizon, node.Value.Version);
            Listings.Remove(node);
        }
    }

    public void CountPlayers(ServerRoom room, int delta)
    {
        if (room.LobbyKeys.Count == 0) return;
        foreach (var key in room.LobbyKeys)
        {
            var n = PlayersByKey.GetValueOrDefault(key) + delta;
            if (n <= 0) PlayersByKey.Remove(key); else PlayersByKey[key] = n;
        }
        KeysDirty = true;
    }
}

/// <summary>A room as the lobby knows it, at the version of its last change.</summary>
internal sealed class Listing(string name)
{
    public string Name { get; } = name;
    /// <summary>Null once the room is gone.</summary>
    public ServerRoom? Room { get; set; }
    public bool Listed { get; set; }
    public long Version { get; set; }
    /// <summary>The entry as sent, made once per version.</summary>
    public RoomListEntry? Entry { get; set; }
    public int EntryBytes { get; set; }
}
