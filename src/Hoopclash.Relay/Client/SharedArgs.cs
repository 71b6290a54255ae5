using System.Runtime.CompilerServices;

namespace Hoopclash.Relay;

/// <summary>
/// One-element argument arrays for calls run on the sending client. A byte or a bool has few values,
/// so each has one array made once and handed to every call with it; the handlers only read them.
/// </summary>
internal static class SharedArgs
{
    private static readonly object?[][] Bytes = MakeBytes();
    private static readonly object?[] True = [true], False = [false];

    private static object?[][] MakeBytes()
    {
        var all = new object?[256][];
        for (int i = 0; i < all.Length; i++) all[i] = [(byte)i];
        return all;
    }

    public static object?[] Of<T>(T arg)
    {
        if (typeof(T) == typeof(byte)) return Bytes[Unsafe.As<T, byte>(ref arg)];
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref arg) ? True : False;
        return [arg];
    }
}
