using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>
/// The local player's own state (nickname, custom properties) changed while the connection is opening. Before the
/// hello leaves, the hello carries whatever is current. Between the hello and the server's welcome the server
/// takes nothing else, so each change is held, in order, and queued the moment the welcome arrives: ahead of a
/// rejoin and of anything the <see cref="ConnectedToMaster"/> handlers send, so the latest value wins. A held
/// nickname is treated like the hello's: a server that verified the ticket keeps the verified name.
/// </summary>
public sealed partial class RelayClient
{
    private readonly OutgoingQueue _held = new(messages: 8, bytes: 1024);
    private bool _helloSent;
    /// <summary>The last nickname set while holding; the welcome's is the one the hello carried.</summary>
    private string? _heldNickName;

    /// <summary>The hello is out and the welcome not yet in.</summary>
    private bool HoldingForWelcome => State == ClientState.Connecting && _helloSent;

    /// <summary>True when <paramref name="message"/> was held for the welcome.</summary>
    private bool HoldForWelcome<T>(in T message) where T : struct, IClientMessage<T>
    {
        if (!HoldingForWelcome) return false;
        _out.Reset();
        message.Write(_out);
        EnqueueWritten(Delivery.Reliable, _held);
        return true;
    }

    /// <summary>At the welcome (its name and verification taken): the held changes go out first.</summary>
    private void ReleaseHeld()
    {
        var name = _heldNickName;
        _heldNickName = null;
        if (name != null && !IsAuthenticated && name != LocalPlayer.NickName)
        {
            LocalPlayer.NickName = name;
            Enqueue(new Protocol.Messages.MsgSetNickname(name), Delivery.Reliable);
        }
        lock (_outgoing) _held.MoveTo(_outgoing);
    }

    private void ClearHeld()
    {
        _helloSent = false;
        _heldNickName = null;
        lock (_outgoing) _held.Clear();
    }
}
