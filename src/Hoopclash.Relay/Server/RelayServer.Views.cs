using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Networked objects: who may make and remove them, and the room's cache of them for late joiners.</summary>
public sealed partial class RelayServer
{
    /// <summary>The actor that controls a view: its owner, or the master for room views.</summary>
    private static bool Controls(ServerPeer peer, ServerRoom room, int viewId) =>
        ViewIds.OwnerActor(viewId) == peer.Actor || (ViewIds.IsRoomView(viewId) && room.MasterActor == peer.Actor);

    private void OnInstantiate(ServerPeer peer, in MsgInstantiate m)
    {
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.Instantiate, RelayErrorCode.NotInRoom, "not in a room"); return; }
        if (m.Template.Length == 0 || m.Template.Length > _options.MaxNameLength) throw new RelayCodecException("invalid template name");
        if (!Controls(peer, room, m.ViewId) || room.Views.Contains(m.ViewId))
        {
            Fail(peer, ClientOp.Instantiate, RelayErrorCode.NotAllowed, $"view id {m.ViewId} is not free for actor {peer.Actor}");
            return;
        }
        var received = Time;
        Write(new MsgInstantiateForward(peer.Actor, SentTime(m.SentTime, received), received, m.ViewId, m.Template, m.Position, m.Rotation, m.Group, m.Data));
        if (!AddToCache(peer, room, new CachedMessage(m.ViewId, peer.Actor, true, _out.ToArray()))) return;
        room.Views.Add(m.ViewId);
        SendToRoom(room, Delivery.Reliable, except: peer);
    }

    private void OnDestroy(ServerPeer peer, in MsgDestroy m)
    {
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.Destroy, RelayErrorCode.NotInRoom, "not in a room"); return; }
        // Only the view's controller destroys it (the master for room views): the master may not remove the other's avatar.
        if (!Controls(peer, room, m.ViewId))
        {
            Fail(peer, ClientOp.Destroy, RelayErrorCode.NotAllowed, $"view {m.ViewId} is not actor {peer.Actor}'s");
            return;
        }
        var viewId = m.ViewId;
        room.Views.Remove(viewId);
        Uncache(room, c => c.ViewId == viewId);
        var received = Time;
        Write(new MsgDestroyForward(peer.Actor, SentTime(m.SentTime, received), received, viewId));
        SendToRoom(room, Delivery.Reliable, except: peer);
    }
}
