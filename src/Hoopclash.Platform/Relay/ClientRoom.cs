/*
 * Presents the client's room through the game's room type. Reads and writes go straight to Inner,
 * so nothing here can go stale; players are the exception, passing through the adapter's Wrap to
 * become the game's player objects. The adapter's CurrentRoom makes an instance and compares Inner
 * by reference to tell when the room has changed.
 */
using Lib = Hoopclash.Relay;

namespace Hoopclash.Platform;

/// <summary>The game's view of the room the relay client is in.</summary>
internal sealed class ClientRoom(Lib.RelayRoom inner, RelayClientAdapter adapter) : RelayRoom
{
    public Lib.RelayRoom Inner { get; } = inner;
    public override string Name => Inner.Name;
    public override int MaxPlayers => Inner.MaxPlayers;
    public override int MasterClientId => Inner.MasterClientId;
    public override int PlayerCount => Inner.PlayerCount;
    public override IReadOnlyDictionary<string, object?> CustomProperties => Inner.CustomProperties;
    public override bool IsOpen { get => Inner.IsOpen; set => Inner.IsOpen = value; }
    public override bool IsVisible { get => Inner.IsVisible; set => Inner.IsVisible = value; }

    public override IReadOnlyList<RelayPlayer> Players
    {
        get
        {
            // Builds a new list on each read, so a caller that loops often should keep the result.
            var list = new List<RelayPlayer>(Inner.PlayerCount);
            foreach (var p in Inner.Players.Values) list.Add(adapter.Wrap(p));
            return list;
        }
    }

    public override RelayPlayer? GetPlayer(int actor) => adapter.WrapOrNull(Inner.GetPlayer(actor));

    public override void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        Inner.SetCustomProperties(properties, expected);
}
