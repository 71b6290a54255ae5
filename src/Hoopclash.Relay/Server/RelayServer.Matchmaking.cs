using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// Join-or-create: the search and the creation happen in one turn of the loop, so of two players searching for
/// the same room at the same moment the second always finds the room the first just made.
/// </summary>
public sealed partial class RelayServer
{
    private void OnJoinOrCreateRandom(ServerPeer peer, in MsgJoinOrCreateRandom m)
    {
        const ClientOp op = ClientOp.JoinOrCreateRandom;
        List<(string Key, byte[] Value)> expected;
        try { expected = PropertyStore.ReadRaw(m.Expected, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Fail(peer, op, RelayErrorCode.TooLarge, e.Message); return; }
        if (peer.Room != null) { Fail(peer, op, RelayErrorCode.InvalidOperation, "already in a room"); return; }

        var found = FindRandomRoom(peer, expected, m.MaxPlayers);
        if (found != null) { EnterRoom(peer, found, created: false, actor: 0); return; }

        // The new room holds the expected values, so the next search with them finds it.
        var settings = m.Settings with { MaxPlayers = m.MaxPlayers };
        var present = expected.Where(e => !(e.Value.Length == 1 && e.Value[0] == (byte)ValueTag.Null)).ToList();
        var room = CreateRoom(peer, op, "", settings, present);
        if (room != null) EnterRoom(peer, room, created: true, actor: 0);
    }
}
