using System.Numerics;

namespace Hoopclash.Relay;

/// <summary>
/// Who sent a message and when. <see cref="SentServerTime"/> is the sender's send time on the shared server clock
/// (as the relay bounds it), so <c>ServerTime − SentServerTime</c> is the message's whole age, time spent queued in
/// the sender included.
/// </summary>
public readonly record struct MessageInfo(RelayPlayer? Sender, int SenderActor, double SentServerTime, int ViewId)
{
    /// <summary>When the relay received the message, on the server clock; the same as the send time for calls run locally.</summary>
    public double RelayReceivedServerTime { get; init; }
}

public sealed record RelayEvent(byte Code, object?[] Content, MessageInfo Info)
{
    public override string ToString() => $"event {Code} from actor {Info.SenderActor} at {Info.SentServerTime:F3}: [{string.Join(", ", Content.Select(c => c?.ToString() ?? "null"))}]";
}

public readonly record struct RpcCall(int ViewId, string Method, object?[] Args, MessageInfo Info);

public sealed record InstantiateRequest(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group,
    object?[]? Data, MessageInfo Info)
{
    /// <summary>The actor that owns the view; 0 for room objects (controlled by the master).</summary>
    public int OwnerActor => ViewIds.OwnerActor(ViewId);
}

public sealed record OperationFailure(string Operation, RelayErrorCode Code, string Message);
