using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>
/// A property map kept as encoded values: the server never needs to understand a value, and
/// compare-and-set compares encodings byte for byte.
/// </summary>
internal sealed class PropertyStore
{
    private readonly Dictionary<string, byte[]> _values = new(StringComparer.Ordinal);
    private int _bytes;

    public int Count => _values.Count;
    public int EncodedBytes => _bytes;
    public IEnumerable<KeyValuePair<string, byte[]>> Entries => _values;
    public bool TryGet(string key, out byte[] value) => _values.TryGetValue(key, out value!);

    /// <summary>True when every expected key holds exactly the expected encoding (an encoded null means absent).</summary>
    public bool Matches(List<(string Key, byte[] Value)> expected)
    {
        foreach (var (k, v) in expected)
        {
            var absent = v.Length == 1 && v[0] == (byte)ValueTag.Null;
            if (!_values.TryGetValue(k, out var cur)) { if (!absent) return false; continue; }
            if (!cur.AsSpan().SequenceEqual(v)) return false;
        }
        return true;
    }

    /// <summary>Size and entry count after merging, without changing anything.</summary>
    public (int Bytes, int Entries) SizeAfter(List<(string Key, byte[] Value)> changes)
    {
        int bytes = _bytes, entries = _values.Count;
        foreach (var (k, v) in changes)
        {
            var remove = v.Length == 1 && v[0] == (byte)ValueTag.Null;
            if (_values.TryGetValue(k, out var cur)) { bytes -= EntrySize(k, cur); entries--; }
            if (!remove) { bytes += EntrySize(k, v); entries++; }
        }
        return (bytes, entries);
    }

    /// <summary>Encoded bytes of the entries whose keys are in <paramref name="keys"/>, after merging, without changing anything.</summary>
    public int BytesOfAfter(IReadOnlySet<string> keys, List<(string Key, byte[] Value)> changes)
    {
        int bytes = 0;
        foreach (var k in keys)
        {
            byte[]? v = null;
            var changed = false;
            foreach (var (ck, cv) in changes)
                if (ck == k) { v = cv; changed = true; }
            if (!changed) _values.TryGetValue(k, out v);
            if (v != null && !(v.Length == 1 && v[0] == (byte)ValueTag.Null)) bytes += EntrySize(k, v);
        }
        return bytes;
    }

    /// <summary>Merges; a null value removes the key.</summary>
    public void Merge(List<(string Key, byte[] Value)> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (_values.Remove(k, out var cur)) _bytes -= EntrySize(k, cur);
            if (v.Length == 1 && v[0] == (byte)ValueTag.Null) continue;
            _values[k] = v;
            _bytes += EntrySize(k, v);
        }
    }

    private static int EntrySize(string k, byte[] v) => k.Length + 1 + v.Length;

    /// <summary>The map encoded as one tagged value, with only the keys <paramref name="filter"/> lets through.</summary>
    public RawValue Encode(Func<string, bool>? filter = null)
    {
        var w = new ValueWriter(16 + _bytes);
        w.WriteTag(ValueTag.StringMap);
        int n = 0;
        foreach (var kv in _values) if (filter == null || filter(kv.Key)) n++;
        w.WriteVarUInt((uint)n);
        foreach (var kv in _values)
        {
            if (filter != null && !filter(kv.Key)) continue;
            w.WriteString(kv.Key);
            w.WriteRaw(kv.Value);
        }
        return new RawValue(w.ToArray());
    }

    public static RawValue EncodeChanges(List<(string Key, byte[] Value)> changes)
    {
        var w = new ValueWriter(64);
        w.WriteTag(ValueTag.StringMap);
        w.WriteVarUInt((uint)changes.Count);
        foreach (var (k, v) in changes) { w.WriteString(k); w.WriteRaw(v); }
        return new RawValue(w.ToArray());
    }

    /// <summary>Reads a tagged map into (key, encoded value) pairs, checking structure and the entry limit.</summary>
    public static List<(string Key, byte[] Value)> ReadRaw(RawValue map, int maxEntries)
    {
        var r = new ValueReader(map.Span);
        var list = new List<(string, byte[])>();
        var tag = r.ReadTag();
        if (tag == ValueTag.Null) return list;
        if (tag != ValueTag.StringMap) throw new RelayCodecException($"Expected a property map, found tag {(byte)tag}.");
        var n = r.ReadCount(2);
        if (n > maxEntries) throw new PropertyLimitException($"Property map of {n} entries exceeds the limit of {maxEntries}.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var k = r.ReadString();
            var v = r.SkipValue().ToArray();
            if (seen.Add(k)) list.Add((k, v));
        }
        return list;
    }
}

/// <summary>A well-formed property map that is over a configured limit: refused, not a protocol fault.</summary>
internal sealed class PropertyLimitException : Exception
{
    public PropertyLimitException(string message) : base(message) { }
}
