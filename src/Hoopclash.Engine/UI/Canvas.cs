using System.Numerics;

namespace Hoopclash.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> window pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
    /// <summary>The whole reference resolution fits inside the window (the canvas is at least that large in both directions).</summary>
    FitInside,
}

/// <summary>
/// Root of a screen-space UI: covers the whole window, scaled from a reference resolution.
/// Canvases draw in <see cref="SortingOrder"/> order (higher on top; equal orders in the order
/// they were enabled). A canvas inside another canvas draws in place as part of its parent;
/// disabling it hides its subtree.
/// </summary>
public sealed class Canvas : Component
{
    private float _match = 0.5f;
    internal int EnableSerial;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The resolution the UI is designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 keeps the reference width, 1 the reference height; in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = MathUtil.Clamp01(value); }
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public int SortingOrder { get; set; }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit for a window of this size.</summary>
    public float GetScaleFactor(int windowWidth, int windowHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (windowWidth <= 0 || windowHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.FitInside)
            return MathF.Min(windowWidth / ReferenceResolution.X, windowHeight / ReferenceResolution.Y);
        var logW = MathF.Log2(windowWidth / ReferenceResolution.X);
        var logH = MathF.Log2(windowHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, MathUtil.LerpUnclamped(logW, logH, _match));
    }

    /// <summary>The canvas size in canvas units for a window of this size.</summary>
    public Vector2 GetCanvasSize(int windowWidth, int windowHeight)
    {
        var s = GetScaleFactor(windowWidth, windowHeight);
        return new Vector2(windowWidth / s, windowHeight / s);
    }

    /// <summary>Pixels per canvas unit for the window the UI last saw.</summary>
    public float CurrentScaleFactor
    {
        get
        {
            var ui = GameObject.Host.GetSystem<UiSystem>();
            return ui == null ? 1f : GetScaleFactor(ui.WindowWidth, ui.WindowHeight);
        }
    }

    /// <summary>Canvas size for the window the UI last saw.</summary>
    public Vector2 CurrentSize
    {
        get
        {
            var ui = GameObject.Host.GetSystem<UiSystem>();
            return ui == null ? ReferenceResolution : GetCanvasSize(ui.WindowWidth, ui.WindowHeight);
        }
    }
}
