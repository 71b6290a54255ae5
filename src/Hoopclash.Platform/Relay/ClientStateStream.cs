using Lib = Hoopclash.Relay;

namespace Hoopclash.Platform;

/// <summary>The game's state stream over the client's; one instance per view, pointed at each tick's stream.</summary>
internal sealed class ClientStateStream(RelayClientAdapter adapter) : StateStream
{
    private Lib.StateStream _inner = null!;

    public void Point(Lib.StateStream inner) => _inner = inner;

    public override bool IsWriting => _inner.IsWriting;
    public override MessageInfo Info => adapter.Map(_inner.Info);
    public override bool HasMore => _inner.HasMore;
    public override void SendNext(object? value) => _inner.SendNext(value);
    public override void SendNext<T>(in T value) => _inner.SendNext(in value);
    public override object? ReceiveNext() => _inner.ReceiveNext();
    public override T ReceiveNext<T>() => _inner.ReceiveNext<T>();
}
