namespace Hoopclash;

/// <summary>Who receives a raised event.</summary>
public enum ReceiverGroup : byte { Others = 0, All = 1, MasterClient = 2 }

/// <summary>Who runs a remote call; the buffered ones also reach players who join later.</summary>
public enum RpcTarget : byte { All = 0, Others = 1, MasterClient = 2, AllBuffered = 3, OthersBuffered = 4 }

/// <summary>View ids: the owner's actor number times <see cref="PerActor"/> plus an index; room views are below it.</summary>
public static class ViewIds
{
    public const int PerActor = 1000;
    public static int OwnerActor(int viewId) => viewId / PerActor;
    public static bool IsRoomView(int viewId) => viewId > 0 && viewId < PerActor;
}
