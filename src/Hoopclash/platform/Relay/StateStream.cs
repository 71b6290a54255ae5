namespace Hoopclash;

/// <summary>
/// One tick of a view's state stream: the controller writes values, the others read them back in the
/// same order. Snapshot types registered through <see cref="IRelay.RegisterType{T}"/> travel
/// without boxing through the generic members.
/// </summary>
public abstract class StateStream
{
    public abstract bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public abstract MessageInfo Info { get; }
    public abstract bool HasMore { get; }
    public abstract void SendNext(object? value);
    public abstract void SendNext<T>(in T value);
    public abstract object? ReceiveNext();
    public abstract T ReceiveNext<T>();
}

/// <summary>Called on the view's controller to write, and on every other client to read, once per serialization tick.</summary>
public delegate void StreamHandler(StateStream stream);

/// <summary>Writes a snapshot of a fixed size into its body.</summary>
public delegate void SnapshotEncoder<T>(in T value, Span<byte> body);

/// <summary>Reads a snapshot back from a body of at least its size.</summary>
public delegate T SnapshotDecoder<T>(ReadOnlySpan<byte> body);
