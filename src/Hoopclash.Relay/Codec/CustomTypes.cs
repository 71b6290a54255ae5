using System.Numerics;

namespace Hoopclash.Relay;

/// <summary>Appends the body of a custom value (no framing: the codec adds code and length).</summary>
public delegate void CustomBodyWriter<T>(ValueWriter writer, in T value);

/// <summary>Builds a custom value from exactly its body bytes.</summary>
public delegate T CustomBodyReader<T>(ReadOnlySpan<byte> body);

/// <summary>One registered custom type.</summary>
public abstract class CustomType
{
    protected CustomType(byte code, Type type) { Code = code; Type = type; }
    public byte Code { get; }
    public Type Type { get; }
    internal abstract void WriteBoxed(ValueWriter writer, object value);
    internal abstract object ReadBoxed(ReadOnlySpan<byte> body);
}

public sealed class CustomType<T> : CustomType
{
    private readonly CustomBodyWriter<T> _write;
    private readonly CustomBodyReader<T> _read;

    internal CustomType(byte code, CustomBodyWriter<T> write, CustomBodyReader<T> read) : base(code, typeof(T))
    {
        _write = write;
        _read = read;
    }

    public void Write(ValueWriter writer, in T value) => writer.WriteCustomFrame(Code, _write, value);
    public T Read(ReadOnlySpan<byte> body) => _read(body);
    internal override void WriteBoxed(ValueWriter writer, object value) => Write(writer, (T)value);
    internal override object ReadBoxed(ReadOnlySpan<byte> body) => _read(body)!;
}

/// <summary>
/// Process-wide registry of custom value types, keyed by a one-byte type code. Registering the same
/// type under the same code again is harmless; a clash of codes or types is refused.
/// </summary>
public static class CustomTypes
{
    private static readonly object Gate = new();
    private static readonly CustomType?[] ByCode = new CustomType?[256];
    private static readonly Dictionary<Type, CustomType> ByType = new();

    /// <summary>Codes the relay itself uses: vectors and quaternions.</summary>
    public const byte Vector3Code = 86, QuaternionCode = 81;

    static CustomTypes()
    {
        Register(Vector3Code,
            (ValueWriter w, in Vector3 v) => { w.WriteSingle(v.X); w.WriteSingle(v.Y); w.WriteSingle(v.Z); },
            body =>
            {
                var r = new ValueReader(body);
                return new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            });
        Register(QuaternionCode,
            (ValueWriter w, in Quaternion q) => { w.WriteSingle(q.X); w.WriteSingle(q.Y); w.WriteSingle(q.Z); w.WriteSingle(q.W); },
            body =>
            {
                var r = new ValueReader(body);
                return new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            });
    }

    public static CustomType<T> Register<T>(byte code, CustomBodyWriter<T> write, CustomBodyReader<T> read)
    {
        lock (Gate)
        {
            var existing = ByCode[code];
            if (existing != null)
            {
                if (existing.Type == typeof(T)) return (CustomType<T>)existing;
                throw new InvalidOperationException($"Custom type code {code} is already used by {existing.Type.FullName}.");
            }
            if (ByType.TryGetValue(typeof(T), out var other))
                throw new InvalidOperationException($"{typeof(T).FullName} is already registered as code {other.Code}.");
            var entry = new CustomType<T>(code, write, read);
            ByType[typeof(T)] = entry;
            Volatile.Write(ref ByCode[code], entry);
            Cache<T>.Entry = entry;
            return entry;
        }
    }

    public static bool IsRegistered(byte code) => Volatile.Read(ref ByCode[code]) != null;
    public static CustomType? Find(byte code) => Volatile.Read(ref ByCode[code]);

    public static CustomType? Find(Type type)
    {
        lock (Gate) return ByType.GetValueOrDefault(type);
    }

    /// <summary>Allocation-free lookup for a known type.</summary>
    public static CustomType<T>? Of<T>()
    {
        _ = ByCode; // runs the static constructor, which registers the built-in types
        return Cache<T>.Entry;
    }

    private static class Cache<T>
    {
        public static CustomType<T>? Entry;
    }
}
