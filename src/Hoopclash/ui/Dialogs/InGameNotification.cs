using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The short notice of a match ("Basket!", "Stolen!"): the text slides in from the left and the panel
/// hides itself 1.5 seconds later. A quick second notice restarts the slide but keeps the first
/// hide, so the panel goes 1.5 seconds after the first of several notices.
/// </summary>
public sealed class InGameNotification : Component
{
    public const float SlideSeconds = 0.5f;
    public const float ShowSeconds = 1.5f;
    public const float OffscreenX = -1000f;

    private static InGameNotification? instance;
    private TweenHandle _slide;

    public Text? labelNotification;
    /// <summary>The notice's panel.</summary>
    public GameObject? gameObj;

    /// <summary>The last created notice.</summary>
    public static InGameNotification? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    public bool IsShown => gameObj != null && gameObj.ActiveSelf;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows <paramref name="message"/> on the live notice (nothing happens without one).</summary>
    public static void Notify(string message)
    {
        var notice = Instance;
        if (notice == null)
        {
            Log.Warning("InGameNotification.cs no notice to show \"" + message + "\"");
            return;
        }
        notice.INotify(message);
    }

    /// <summary>Takes the live notice off the screen at once (the match has been left).</summary>
    public static void Close() => Instance?.IClose();

    public void INotify(string message)
    {
        if (labelNotification != null)
        {
            labelNotification.Value = message;
            var go = labelNotification.GameObject;
            SetLocalX(go, OffscreenX);
            // The new slide replaces one still running; the hides already planned stay.
            if (_slide.IsActive) _slide.Cancel();
            _slide = Tween.MoveLocalX(go, 0f, SlideSeconds).SetEase(Ease.OutQuad);
        }
        Tween.DelayedCall(GameObject, ShowSeconds, OnComplete);
        gameObj?.SetActive(true);
    }

    public void OnComplete() => gameObj?.SetActive(false);

    public void IClose()
    {
        if (_slide.IsActive) _slide.Cancel();
        gameObj?.SetActive(false);
    }

    private static void SetLocalX(GameObject go, float x)
    {
        var rect = go.GetComponent<UIRect>();
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        else go.Transform.LocalPosition = new Vector3(x, go.Transform.LocalPosition.Y, go.Transform.LocalPosition.Z);
    }

    /// <summary>Builds the notice on its own canvas: a band across the upper third with the text in it.</summary>
    public static InGameNotification Create(Transform? parent = null, int sortingOrder = 500)
    {
        var root = new GameObject("InGameNotification", parent);
        if (parent == null) root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        else root.AddComponent<UIRect>().Stretch();
        var notice = root.AddComponent<InGameNotification>();

        var panel = new GameObject("panel", root.Transform);
        var band = panel.AddComponent<UIRect>();
        band.AnchorMin = new Vector2(0f, 0.3f);
        band.AnchorMax = new Vector2(1f, 0.3f);
        band.Pivot = new Vector2(0.5f, 0.5f);
        band.SizeDelta = new Vector2(0f, 170f);
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.05f, 0.07f, 0.12f, 0.7f);
        shade.RaycastTarget = false;

        var label = new GameObject("label", panel.Transform);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 86;
        text.Bold = true;
        text.Color = Color.FromHex("#FFC83D");
        text.RaycastTarget = false;

        notice.labelNotification = text;
        notice.gameObj = panel;
        panel.SetActive(false);
        return notice;
    }
}
