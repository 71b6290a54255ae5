using System.Numerics;

namespace Hoopclash;

/// <summary>Who sent a message, and the server time at which it was sent.</summary>
public readonly record struct MessageInfo(RelayPlayer? Sender, int SenderActor, double SentServerTime, int ViewId);

/// <summary>A raised event as it arrived.</summary>
public sealed record RelayEvent(byte Code, object?[] Content, MessageInfo Info);

/// <summary>A remote call for one view.</summary>
public readonly record struct RpcCall(int ViewId, string Method, object?[] Args, MessageInfo Info);

/// <summary>A networked creation: every client builds <see cref="Template"/> with this view id.</summary>
public sealed record InstantiateRequest(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group,
    object?[]? Data, MessageInfo Info);

/// <summary>An operation the relay refused.</summary>
public sealed record OperationFailure(string Operation, RelayErrorCode Code, string Message);
