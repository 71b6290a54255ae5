namespace Hoopclash.Relay.Protocol;

/// <summary>
/// One relay message: <see cref="Write"/> puts the operation byte and the fields, <see cref="Read"/> takes the
/// fields back (the caller has read the operation byte to pick the type). Both sides use these types, so each
/// wire layout is written once.
/// </summary>
internal interface IRelayMessage<TSelf> where TSelf : struct, IRelayMessage<TSelf>
{
    void Write(ValueWriter w);
    /// <param name="message">The whole message; raw values are sliced from it without copying.</param>
    static abstract TSelf Read(ReadOnlyMemory<byte> message, ref ValueReader r);
}

/// <summary>A message a client sends.</summary>
internal interface IClientMessage<TSelf> : IRelayMessage<TSelf> where TSelf : struct, IClientMessage<TSelf>
{
    static abstract ClientOp Op { get; }
}

/// <summary>A message the server sends.</summary>
internal interface IServerMessage<TSelf> : IRelayMessage<TSelf> where TSelf : struct, IServerMessage<TSelf>
{
    static abstract ServerOp Op { get; }
}
