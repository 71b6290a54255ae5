using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Tweens of the current host: start one, chain its options on the returned handle
/// (<c>Tween.MoveLocalY(go, -50, 1).SetEase(Ease.InOutQuad).SetPingPong()</c>). Tweens run on scaled
/// game time unless <see cref="TweenHandle.SetUnscaledTime"/>; one whose object is destroyed
/// stops silently. On objects with a <see cref="UIRect"/> moves are in canvas units: world moves
/// drive <see cref="UIRect.Position"/>, local moves <see cref="UIRect.AnchoredPosition"/>.
/// </summary>
public static class Tween
{
    private static TweenSystem Sys =>
        (GameHost.Current ?? throw new InvalidOperationException("No GameHost is running.")).RequireSystem<TweenSystem>();

    private static TweenHandle Start(TweenKind kind, GameObject? target, float duration, Vector4 to, int mask = 7)
    {
        var j = Sys.Rent(kind, target, duration);
        j.To = to;
        j.AxisMask = mask;
        return new TweenHandle(j);
    }

    // ---- values -------------------------------------------------------------------

    /// <summary>Counts from one number to another, calling <paramref name="onUpdate"/> each frame with the value.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onUpdate) => Value(null, from, to, duration, onUpdate);

    /// <summary>As <see cref="Value(float,float,float,Action{float})"/>, ending silently when <paramref name="owner"/> is destroyed.</summary>
    public static TweenHandle Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        var h = Start(TweenKind.Value, owner, duration, new Vector4(to, 0, 0, 0));
        var j = h.Job!;
        j.From = new Vector4(from, 0, 0, 0);
        j.OnFloat = onUpdate;
        return h;
    }

    public static TweenHandle Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        var h = Start(TweenKind.ValueVector3, null, duration, new Vector4(to, 0));
        h.Job!.From = new Vector4(from, 0);
        h.Job.OnVector = onUpdate;
        return h;
    }

    public static TweenHandle Value(Color from, Color to, float duration, Action<Color> onUpdate)
    {
        var h = Start(TweenKind.ValueColor, null, duration, to.ToVector4());
        h.Job!.From = from.ToVector4();
        h.Job.OnColor = onUpdate;
        return h;
    }

    // ---- moves --------------------------------------------------------------------

    public static TweenHandle Move(GameObject go, Vector3 to, float duration) => Start(TweenKind.Move, go, duration, new Vector4(to, 0));
    public static TweenHandle MoveX(GameObject go, float x, float duration) => Start(TweenKind.Move, go, duration, new Vector4(x, 0, 0, 0), 1);
    public static TweenHandle MoveY(GameObject go, float y, float duration) => Start(TweenKind.Move, go, duration, new Vector4(0, y, 0, 0), 2);
    public static TweenHandle MoveZ(GameObject go, float z, float duration) => Start(TweenKind.Move, go, duration, new Vector4(0, 0, z, 0), 4);

    /// <summary>Moves to where <paramref name="destination"/> is when the tween begins.</summary>
    public static TweenHandle Move(GameObject go, GameObject destination, float duration)
    {
        var h = Start(TweenKind.MoveToObject, go, duration, new Vector4(TweenSystem.GetPosition(destination, false), 0));
        h.Job!.MoveTarget = destination;
        return h;
    }

    public static TweenHandle MoveLocal(GameObject go, Vector3 to, float duration) => Start(TweenKind.MoveLocal, go, duration, new Vector4(to, 0));
    public static TweenHandle MoveLocalX(GameObject go, float x, float duration) => Start(TweenKind.MoveLocal, go, duration, new Vector4(x, 0, 0, 0), 1);
    public static TweenHandle MoveLocalY(GameObject go, float y, float duration) => Start(TweenKind.MoveLocal, go, duration, new Vector4(0, y, 0, 0), 2);
    public static TweenHandle MoveLocalZ(GameObject go, float z, float duration) => Start(TweenKind.MoveLocal, go, duration, new Vector4(0, 0, z, 0), 4);

    // ---- scale and rotation -----------------------------------------------------------

    public static TweenHandle Scale(GameObject go, Vector3 to, float duration) => Start(TweenKind.Scale, go, duration, new Vector4(to, 0));
    public static TweenHandle Scale(GameObject go, float uniform, float duration) => Scale(go, new Vector3(uniform), duration);
    public static TweenHandle ScaleX(GameObject go, float x, float duration) => Start(TweenKind.Scale, go, duration, new Vector4(x, 0, 0, 0), 1);
    public static TweenHandle ScaleY(GameObject go, float y, float duration) => Start(TweenKind.Scale, go, duration, new Vector4(0, y, 0, 0), 2);

    /// <summary>Turns the local Euler angles (degrees) to the given ones, the short way round.</summary>
    public static TweenHandle Rotate(GameObject go, Vector3 localEulerTo, float duration) => Start(TweenKind.Rotate, go, duration, new Vector4(localEulerTo, 0));

    /// <summary>Turns by <paramref name="degrees"/> about a local axis (with <see cref="Ease.Shake"/> it wobbles and returns).</summary>
    public static TweenHandle RotateAround(GameObject go, Vector3 localAxis, float degrees, float duration)
    {
        var h = Start(TweenKind.RotateAround, go, duration, new Vector4(degrees, 0, 0, 0));
        h.Job!.Axis = localAxis.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(localAxis);
        return h;
    }

    // ---- UI -----------------------------------------------------------------------

    /// <summary>Fades an image or text (its colour's alpha).</summary>
    public static TweenHandle Fade(Graphic graphic, float to, float duration)
    {
        var h = Start(TweenKind.Fade, graphic.GameObject, duration, new Vector4(to, 0, 0, 0));
        h.Job!.Subject = graphic;
        return h;
    }

    /// <summary>Fades a whole group.</summary>
    public static TweenHandle Fade(CanvasGroup group, float to, float duration)
    {
        var h = Start(TweenKind.Fade, group.GameObject, duration, new Vector4(to, 0, 0, 0));
        h.Job!.Subject = group;
        return h;
    }

    /// <summary>Fades the object's canvas group, or else its graphic.</summary>
    public static TweenHandle Fade(GameObject go, float to, float duration)
    {
        object? subject = go.GetComponent<CanvasGroup>() ?? (object?)go.GetComponent<Graphic>();
        if (subject == null) throw new ArgumentException($"'{go.Name}' has no canvas group or graphic to fade.", nameof(go));
        var h = Start(TweenKind.Fade, go, duration, new Vector4(to, 0, 0, 0));
        h.Job!.Subject = subject;
        return h;
    }

    /// <summary>Changes a graphic's colour (alpha included).</summary>
    public static TweenHandle ColorTo(Graphic graphic, Color to, float duration)
    {
        var h = Start(TweenKind.ColorTo, graphic.GameObject, duration, to.ToVector4());
        h.Job!.Subject = graphic;
        return h;
    }

    /// <summary>Resizes a UI rectangle (canvas units), keeping its anchors.</summary>
    public static TweenHandle Size(UIRect rect, Vector2 to, float duration)
    {
        var h = Start(TweenKind.Size, rect.GameObject, duration, new Vector4(to, 0, 0));
        h.Job!.Subject = rect;
        return h;
    }

    // ---- calls and control ------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public static TweenHandle DelayedCall(float seconds, Action action) => DelayedCall(null, seconds, action);

    /// <summary>As <see cref="DelayedCall(float,Action)"/>, dropped when <paramref name="owner"/> is destroyed first.</summary>
    public static TweenHandle DelayedCall(GameObject? owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var h = Start(TweenKind.Delay, owner, seconds, default);
        h.Job!.OnComplete = action;
        return h;
    }

    /// <summary>Stops a tween; with <paramref name="complete"/> it jumps to its end value and runs its completion.</summary>
    public static void Cancel(TweenHandle handle, bool complete = false)
    {
        var j = handle.Job;
        if (j == null) return;
        GameHost.Current?.GetSystem<TweenSystem>()?.Cancel(j, complete);
    }

    /// <summary>Stops every tween bound to the object.</summary>
    public static void CancelAll(GameObject go, bool complete = false)
    {
        if (go == null) return;
        GameHost.Current?.GetSystem<TweenSystem>()?.CancelAll(go, complete);
    }

    /// <summary>Stops every tween of the host.</summary>
    public static void CancelAll(bool complete = false) => GameHost.Current?.GetSystem<TweenSystem>()?.CancelAll(null, complete);

    public static bool IsTweening(GameObject go) => GameHost.Current?.GetSystem<TweenSystem>()?.IsTweening(go) ?? false;

    /// <summary>Tweens waiting or running in the current host.</summary>
    public static int Count => GameHost.Current?.GetSystem<TweenSystem>()?.Count ?? 0;
}
