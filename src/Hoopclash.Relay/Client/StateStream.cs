namespace Hoopclash.Relay;

/// <summary>
/// One tick of a view's state stream: the owner writes values, the others read them back in the same
/// order. Writing custom types through <see cref="SendNext{T}"/> does not allocate.
/// </summary>
public sealed class StateStream
{
    private readonly ValueWriter _writer = new(128);
    private ReadOnlyMemory<byte> _data;
    private int _pos;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public MessageInfo Info { get; private set; }
    public int Count { get; private set; }

    internal void BeginWrite(MessageInfo info) { IsWriting = true; Info = info; _writer.Reset(); Count = 0; }
    internal ReadOnlySpan<byte> Written => _writer.WrittenSpan;

    internal void BeginRead(ReadOnlyMemory<byte> data, MessageInfo info) { IsWriting = false; Info = info; _data = data; _pos = 0; Count = 0; }

    public void SendNext(object? value) { _writer.WriteValue(value); Count++; }
    /// <summary>Registered custom types are written without boxing; anything else goes through the tagged codec.</summary>
    public void SendNext<T>(in T value)
    {
        if (CustomTypes.Of<T>() != null) _writer.WriteCustom(value); else _writer.WriteValue(value);
        Count++;
    }

    public bool HasMore => IsReading && _pos < _data.Length;

    public object? ReceiveNext()
    {
        var r = new ValueReader(_data.Span[_pos..]);
        var v = r.ReadValue();
        _pos += r.Position;
        return v;
    }

    public T ReceiveNext<T>()
    {
        var r = new ValueReader(_data.Span[_pos..]);
        var v = CustomTypes.Of<T>() != null ? r.ReadCustom<T>() : (T)r.ReadValue()!;
        _pos += r.Position;
        return v;
    }
}

/// <summary>Called on the view's controller to write, and on every other client to read, once per serialization tick.</summary>
public delegate void StreamHandler(StateStream stream);
