namespace Hoopclash.Engine;

/// <summary>Which way a slider's or scrollbar's value grows on screen.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

internal static class SliderAxis
{
    public static bool IsVertical(SliderDirection d) => d is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    public static bool IsReversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>0..1 position of a window point along the rectangle in the given direction.</summary>
    public static float Normalized(RectF windowRect, System.Numerics.Vector2 point, SliderDirection d)
    {
        float t = IsVertical(d)
            ? (windowRect.Height <= 0 ? 0 : (point.Y - windowRect.Y) / windowRect.Height)
            : (windowRect.Width <= 0 ? 0 : (point.X - windowRect.X) / windowRect.Width);
        t = MathUtil.Clamp01(t);
        return IsReversed(d) ? 1 - t : t;
    }

    /// <summary>Sets a child rectangle's anchors to cover [from, to] along the direction (full across).</summary>
    public static void SetSpan(UIRect rect, float from, float to, SliderDirection d)
    {
        if (IsReversed(d)) (from, to) = (1 - to, 1 - from);
        if (IsVertical(d))
        {
            rect.AnchorMin = new(rect.AnchorMin.X, from);
            rect.AnchorMax = new(rect.AnchorMax.X, to);
        }
        else
        {
            rect.AnchorMin = new(from, rect.AnchorMin.Y);
            rect.AnchorMax = new(to, rect.AnchorMax.Y);
        }
    }
}
