/*
 * Walks the shown canvases depth first, either filling the draw list or finding the graphic under
 * a point, as _raycasting selects. BuildDrawList and Raycast set up the mode, WalkAll gives each
 * canvas a root frame, and WalkNode carries frame and alpha down to the children. Both modes share
 * the sorted list and the clip stack, so one walk must end before another starts.
 */
using System.Numerics;

namespace Hoopclash.Engine;

// One walk of the canvases serves drawing and pointer hits, so what is hit is what is drawn.
public sealed partial class UiSystem
{
    /// <summary>
    /// A stack whose entries are already intersected with those below, so testing the top one alone
    /// is enough.
    /// </summary>
    private RectF[] _clips = new RectF[16];
    private int _clipCount;
    private bool _raycasting;
    private Vector2 _rayPoint;
    private Graphic? _rayHit;
    private float _rayHitScale = 1f;

    /// <summary>Builds the UI to draw this frame, in window pixels, back to front.</summary>
    public UiDrawList BuildDrawList(int windowWidth, int windowHeight)
    {
        SetWindow(windowWidth, windowHeight);
        foreach (var s in _selectables) s.ApplyTint();
        _drawList.Clear();
        _raycasting = false;
        WalkAll();
        return _drawList;
    }

    /// <summary>The topmost raycast target under a window-pixel point, or null.</summary>
    public Graphic? Raycast(Vector2 windowPoint) => Raycast(windowPoint, out _);

    private Graphic? Raycast(Vector2 windowPoint, out float scale)
    {
        _raycasting = true;
        _rayPoint = windowPoint;
        _rayHit = null;
        _rayHitScale = 1f;
        WalkAll();
        _raycasting = false;
        scale = _rayHitScale;
        var hit = _rayHit;
        _rayHit = null;
        return hit;
    }

    private void WalkAll()
    {
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            _clipCount = 0;
            var scale = canvas.GetScaleFactor(WindowWidth, WindowHeight);
            // A 540 by 960 window at scale 0.5 gives a canvas of 1080 by 1920 units; the frame's
            // pixel scale turns them back into window pixels.
            var root = UiFrame.Root(new Vector2(WindowWidth / scale, WindowHeight / scale), scale);
            WalkNode(canvas.GameObject, root, true, 1f);
        }
        _sorted.Clear();
    }

    private void WalkNode(GameObject go, in UiFrame parentFrame, bool isRoot, float alpha)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        UIRect? rect = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // This pass settles what governs the whole subtree before any graphic is handled;
            // returning from it skips the children too. Group alphas multiply: 0.5 inside 0.5
            // leaves 0.25.
            var c = comps[i];
            if (c is UIRect r) rect = r;
            else if (c is CanvasGroup g && g.Enabled)
            {
                alpha *= g.Alpha;
                if (_raycasting && !g.BlocksRaycasts) return;
            }
            else if (!isRoot && c is Canvas nested && !nested.Enabled) return;
        }
        if (alpha <= 0f) return;

        // A root keeps the full canvas frame even if it has a UIRect, and an object without one
        // hands its parent's frame on unchanged.
        var frame = isRoot || rect == null ? parentFrame : rect.Layout(parentFrame);
        var windowRect = frame.WindowRect;
        bool clip = rect != null && rect.ClipRefs > 0;
        if (clip) PushClip(windowRect);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            // Hits don't ask IsVisible, so a graphic that draws nothing can still catch the
            // pointer.
            if (_raycasting) TestHit(g, windowRect, frame.PixelScale);
            else if (g.IsVisible(alpha) && VisibleInClip(windowRect))
            {
                // Window pixels per local unit, vertically. The absolute value keeps it positive
                // under a mirrored scale: 0.5 times -2 gives 1.
                var ppu = frame.PixelScale * MathF.Abs(frame.Scale.Y);
                g.Populate(_drawList, new UiDrawContext(windowRect, alpha, ppu, frame.Rotation));
            }
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) WalkNode(t.GetChild(i).GameObject, frame, false, alpha);

        // Popped only after the children, since the clip covers them as well.
        if (clip) PopClip();
    }

    private void TestHit(Graphic g, RectF windowRect, float pixelScale)
    {
        if (!g.RaycastTarget || !windowRect.Contains(_rayPoint)) return;
        if (_clipCount > 0 && !_clips[_clipCount - 1].Contains(_rayPoint)) return;
        var comps = g.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRaycastFilter f && comps[i].IsActiveAndEnabled && !f.IsRaycastLocationValid(_pointer)) return;
        // Walk order is draw order: the last hit is the topmost.
        _rayHit = g;
        _rayHitScale = pixelScale;
    }

    private bool VisibleInClip(RectF r)
    {
        if (_clipCount == 0) return true;
        var c = _clips[_clipCount - 1];
        // Strict comparisons: a rectangle starting at 100 beside a clip ending at 100 only touches
        // it and isn't drawn.
        return r.X < c.XMax && r.XMax > c.X && r.Y < c.YMax && r.YMax > c.Y;
    }

    // Clip commands never nest in the list: each push is closed before the next one, so a
    // renderer can map them straight onto a scissor rectangle.
    private void PushClip(RectF r)
    {
        if (_clipCount > 0) r = r.Intersect(_clips[_clipCount - 1]);
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        if (!_raycasting)
        {
            // The outer clip is closed first and PopClip reopens it. For B inside A the list reads
            // push A, pop, push B, pop, push A, pop.
            if (_clipCount > 0) _drawList.PopClip();
            _drawList.PushClip(r);
        }
        _clips[_clipCount++] = r;
    }

    private void PopClip()
    {
        _clipCount--;
        if (_raycasting) return;
        _drawList.PopClip();
        if (_clipCount > 0) _drawList.PushClip(_clips[_clipCount - 1]);
    }
}
