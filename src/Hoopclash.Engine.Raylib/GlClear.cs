using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Clears the window's colour, depth and stencil in one call. raylib clears colour and depth only; the window's depth
/// buffer shares its words with the stencil, so a software GL then rewrites every depth value around the stencil bits
/// it must keep, where clearing all three is a plain fill (nothing here uses the stencil). Falls back to raylib's
/// clear where the entry point cannot be found.
/// </summary>
internal static unsafe class GlClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static bool _looked;
    private static delegate* unmanaged<uint, void> _clear;

    public static void Window(RColor colour)
    {
        if (!_looked)
        {
            _looked = true;
            if (GlLibrary.TryGet(["glClear"], out var gl)) _clear = (delegate* unmanaged<uint, void>)gl[0];
        }
        if (_clear == null)
        {
            RL.ClearBackground(colour);
            return;
        }
        // What raylib's clear does first: shapes already batched are drawn before the clear, not after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        _clear(ColorBit | DepthBit | StencilBit);
    }
}
