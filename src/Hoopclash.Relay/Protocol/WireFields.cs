/*
 * Encodes string lists, vectors and quaternions for messages; each write method has a read method
 * that must keep the same order.
 */
using System.Numerics;

namespace Hoopclash.Relay.Protocol;

/// <summary>Field shapes several messages share.</summary>
internal static class WireFields
{
    public static void WriteStrings(ValueWriter w, IReadOnlyList<string> items)
    {
        // The count goes first because ReadStrings sizes its array from it; an empty list is just
        // a zero count.
        w.WriteVarUInt((uint)items.Count);
        foreach (var s in items) w.WriteString(s);
    }

    public static string[] ReadStrings(ref ValueReader r)
    {
        var a = new string[r.ReadCount()];
        for (int i = 0; i < a.Length; i++) a[i] = r.ReadString();
        return a;
    }

    public static void WriteVector3(ValueWriter w, Vector3 v) { w.WriteSingle(v.X); w.WriteSingle(v.Y); w.WriteSingle(v.Z); }
    public static Vector3 ReadVector3(ref ValueReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Components go in the order X, Y, Z, W, matching the constructor's parameters, so the reader
    /// can pass its reads straight in.
    /// </summary>
    public static void WriteQuaternion(ValueWriter w, Quaternion q) { w.WriteSingle(q.X); w.WriteSingle(q.Y); w.WriteSingle(q.Z); w.WriteSingle(q.W); }
    public static Quaternion ReadQuaternion(ref ValueReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
