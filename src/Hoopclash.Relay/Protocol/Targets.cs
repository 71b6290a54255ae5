namespace Hoopclash.Relay;

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte { Others = 0, All = 1, MasterClient = 2 }

/// <summary>Who runs a remote call. Buffered calls are kept by the room and reach players who join later.</summary>
public enum RpcTarget : byte { All = 0, Others = 1, MasterClient = 2, AllBuffered = 3, OthersBuffered = 4 }

/// <summary>View id ranges: each actor owns ids actor × 1000 + 1..999; ids 1..999 belong to the room (its master).</summary>
public static class ViewIds
{
    public const int PerActor = 1000;
    public static int OwnerActor(int viewId) => viewId / PerActor;
    public static bool IsRoomView(int viewId) => viewId > 0 && viewId < PerActor;
}
