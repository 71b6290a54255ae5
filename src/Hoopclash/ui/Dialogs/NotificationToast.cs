/*
 * Queues the notifications a facility delivers and shows them one at a time on a card. A delivery
 * while idle starts ShowNext, which then re-arms itself with a timer until the queue is empty and
 * the card is hidden. Three arriving together thus start at 0, 4 and 8 seconds, and the card goes
 * at 12.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Shows local notifications that come due while the game runs as a card at the top of the screen,
/// one after another. Lives across scenes, like the dialog.
/// </summary>
public sealed class NotificationToast : Component
{
    public const float ShowSeconds = 4f;
    public const float FadeSeconds = 0.25f;

    private readonly Queue<ScheduledNotification> _queue = new();
    private ILocalNotificationFacility? _facility;
    /// <summary>
    /// True from the first card until ShowNext finds the queue empty; while it is set, a pending
    /// timer drains the queue, so Enqueue must not start a second chain.
    /// </summary>
    private bool _showing;

    public Text? labelTitle;
    public Text? labelMessage;
    public CanvasGroup? group;
    /// <summary>The card, shown while a notification is on screen.</summary>
    public GameObject? gameObj;

    /// <summary>The notification on screen, if any.</summary>
    public ScheduledNotification? Current { get; private set; }

    /// <summary>Shows what <paramref name="facility"/> delivers.</summary>
    public void Listen(ILocalNotificationFacility facility)
    {
        // Dropping the previous subscription first means that passing the same facility again does
        // not deliver each notification twice.
        if (_facility != null) _facility.Delivered -= Enqueue;
        _facility = facility;
        facility.Delivered += Enqueue;
    }

    protected override void OnDestroy()
    {
        // The facility can outlive this component, and its event would otherwise keep calling the
        // destroyed toast.
        if (_facility != null) _facility.Delivered -= Enqueue;
        _facility = null;
    }

    private void Enqueue(ScheduledNotification n)
    {
        _queue.Enqueue(n);
        if (!_showing) ShowNext();
    }

    private void ShowNext()
    {
        if (_queue.Count == 0)
        {
            _showing = false;
            Current = null;
            gameObj?.SetActive(false);
            return;
        }
        _showing = true;
        var n = _queue.Dequeue();
        Current = n;
        if (labelTitle != null) labelTitle.Value = n.Title;
        if (labelMessage != null) labelMessage.Value = n.Message;
        gameObj?.SetActive(true);
        if (group != null)
        {
            // Starting from zero matters for back-to-back cards, as the group is reused.
            group.Alpha = 0f;
            Tween.Fade(group, 1f, FadeSeconds).SetUnscaledTime().SetTarget(GameObject);
            // The fade-out waits 4 - 0.25 = 3.75 seconds and so ends just as ShowNext swaps or
            // hides the card.
            Tween.Fade(group, 0f, FadeSeconds).SetDelay(ShowSeconds - FadeSeconds).SetUnscaledTime().SetTarget(GameObject);
        }
        // Real time: a toast must also leave a frozen (time scale 0) tutorial screen.
        Tween.DelayedCall(GameObject, ShowSeconds, ShowNext).SetUnscaledTime();
    }

    /// <summary>Builds the toast on its own canvas, kept across scenes, listening to <paramref name="facility"/>.</summary>
    public static NotificationToast Create(ILocalNotificationFacility? facility = null, int sortingOrder = 950)
    {
        var root = new GameObject("NotificationToast");
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        GameObject.DontDestroyOnLoad(root);
        var toast = root.AddComponent<NotificationToast>();

        var card = new GameObject("card", root.Transform);
        var rect = card.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        // Y grows downward from the top edge here, so offsets 30 and 230 give a card 200 high.
        rect.OffsetMin = new Vector2(30f, 30f);
        rect.OffsetMax = new Vector2(-30f, 230f);
        var back = card.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.12f, 0.18f, 0.95f);
        back.CornerRadius = 28f;
        back.RaycastTarget = false;
        var group = card.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;

        var title = new GameObject("title", card.Transform);
        title.AddComponent<UIRect>().Stretch(40, 20, 40, 120);
        var titleText = title.AddComponent<Text>();
        titleText.FontSize = 44;
        titleText.Bold = true;
        titleText.Alignment = TextAlign.MiddleLeft;
        titleText.RaycastTarget = false;

        var message = new GameObject("message", card.Transform);
        // Within the 200 high card the title spans 20 to 80 and the message 85 to 180, so they do
        // not overlap.
        message.AddComponent<UIRect>().Stretch(40, 85, 40, 20);
        var messageText = message.AddComponent<Text>();
        messageText.FontSize = 36;
        messageText.Alignment = TextAlign.UpperLeft;
        messageText.Color = new Color(0.85f, 0.88f, 0.95f);
        messageText.RaycastTarget = false;
        messageText.BestFit = true;
        messageText.MinFontSize = 22;

        toast.labelTitle = titleText;
        toast.labelMessage = messageText;
        toast.group = group;
        toast.gameObj = card;
        card.SetActive(false);
        // Subscribing comes last, once the labels, group and card that ShowNext fills are
        // assigned.
        if (facility != null) toast.Listen(facility);
        return toast;
    }
}
