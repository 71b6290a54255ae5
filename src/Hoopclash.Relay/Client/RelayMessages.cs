using System.Numerics;

namespace Hoopclash.Relay;

/// <summary>Who sent a message, and the server time at which it was sent.</summary>
public readonly record struct MessageInfo(RelayPlayer? Sender, int SenderActor, double SentServerTime, int ViewId);

public sealed record RelayEvent(byte Code, object?[] Content, MessageInfo Info)
{
    public override string ToString() => $"event {Code} from actor {Info.SenderActor} at {Info.SentServerTime:F3}: [{string.Join(", ", Content.Select(c => c?.ToString() ?? "null"))}]";
}

public sealed record RpcCall(int ViewId, string Method, object?[] Args, MessageInfo Info);

public sealed record InstantiateRequest(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group,
    object?[]? Data, MessageInfo Info)
{
    /// <summary>The actor that owns the view; 0 for room objects (controlled by the master).</summary>
    public int OwnerActor => ViewIds.OwnerActor(ViewId);
}

public sealed record OperationFailure(string Operation, RelayErrorCode Code, string Message);
