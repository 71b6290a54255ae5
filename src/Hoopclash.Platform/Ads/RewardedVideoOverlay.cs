/*
 * Builds the video's screen from UI objects and lets a nested component run it. Play closes any
 * earlier video, creates the widgets and hands them with the two callbacks to Playback, whose
 * Update advances the clock, redraws and calls onWatched once when the length is reached. The
 * answer to that comes back through Rewarded and only changes the countdown's text. Close, from
 * the button or from code, tears the screen down and then calls onClosed once.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The ad network's rewarded video in the game window: full screen in the advertiser's colour, a ball that bounces
/// over moving stripes, the headline, a countdown to the reward and a close button. Closing before the countdown
/// ends earns nothing.
/// </summary>
public sealed class RewardedVideoOverlay : IRewardedVideoPlayer
{
    /// <summary>
    /// Set together with _playback in Play and cleared together in Close.
    /// </summary>
    private GameObject? _root;
    private Playback? _playback;

    /// <summary>
    /// The object can also be destroyed from elsewhere while the field still holds it; such a root
    /// counts as no video.
    /// </summary>
    public GameObject? Root => _root != null && !_root.IsDestroyed ? _root : null;
    /// <summary>Seconds left of the video now shown, or null.</summary>
    public float? SecondsLeft => Root == null ? null : _playback?.Left;

    public void Play(AdFill fill, int seconds, Action onWatched, Action onClosed)
    {
        // A video still up ends first, and its onClosed runs before anything of the new one
        // exists.
        Close();
        var brand = Color.FromHex(fill.Color ?? "#E53935");
        _root = new GameObject("RewardedVideo");
        GameObject.DontDestroyOnLoad(_root);
        _root.AddComponent<Canvas>().SortingOrder = 970;
        Ui.Box(_root, "Screen", brand, raycast: true).GetComponent<UIRect>()!.Stretch();
        var stripes = new List<UIRect>();
        for (var i = 0; i < 6; i++)
        {
            var s = Ui.Box(_root, "Stripe" + i, Color.White.WithAlpha(0.08f), 40).GetComponent<UIRect>()!;
            // Only a starting place: Show moves the stripes from the first frame on, with the same
            // 260 spacing and 300 offset for y, so change both together.
            s.Place(Ui.TopLeft, new Vector2(0, 300 + i * 260), new Vector2(700, 110));
            stripes.Add(s);
        }
        var ball = Ui.Circle(_root, "Ball", Color.FromHex("#FF8F00"), Ui.Center, new Vector2(0, -80), 300).GetComponent<UIRect>()!;
        Ui.Icon(ball.GameObject, "Seam", Icons.Ball, 300, Color.FromHex("#3E2723").WithAlpha(0.55f)).GetComponent<UIRect>()!.Stretch();
        var shadow = Ui.Box(_root, "Shadow", Color.Black.WithAlpha(0.25f), 30).GetComponent<UIRect>()!;
        shadow.Place(Ui.Center, new Vector2(0, 300), new Vector2(260, 50));
        Ui.Label(_root, "Advertiser", fill.Advertiser ?? "", 96, Color.White, FontFace.Display, bold: true).GetComponent<UIRect>()!.Place(Ui.Center, new Vector2(0, 420), new Vector2(1000, 140));
        var headline = Ui.Label(_root, "Headline", fill.Headline ?? "", 56, Color.White);
        headline.GetComponent<UIRect>()!.Place(Ui.Center, new Vector2(0, 560), new Vector2(1000, 100));
        Ui.Label(_root, "AdMark", "Ad", 34, Color.White, bold: true).GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(90, -60), new Vector2(120, 60));

        var timerBox = Ui.Box(_root, "Countdown", Color.Black.WithAlpha(0.45f), 40);
        timerBox.GetComponent<UIRect>()!.Place(Ui.TopRight, new Vector2(-240, 90), new Vector2(400, 80));
        var countdown = Ui.Label(timerBox.GameObject, "Text", "", 36, Color.White);
        countdown.GetComponent<UIRect>()!.Stretch();
        var progressBack = Ui.Box(_root, "Progress", Color.White.WithAlpha(0.25f)).GetComponent<UIRect>()!;
        progressBack.Place(Ui.Bottom, new Vector2(0, -8), new Vector2(1080, 16));
        var progress = Ui.Box(progressBack.GameObject, "Fill", Color.White);
        progress.GetComponent<UIRect>()!.Stretch();
        progress.FillMethod = FillMethod.Horizontal;

        var close = Ui.Box(_root, "Close", Color.Black.WithAlpha(0.45f), 45, raycast: true);
        close.GetComponent<UIRect>()!.Place(Ui.TopLeft, new Vector2(90, 90), new Vector2(90, 90));
        Ui.Icon(close.GameObject, "Glyph", Icons.Close, 56, Color.White).GetComponent<UIRect>()!.Stretch();
        var button = close.GameObject.AddComponent<Button>();
        button.TargetGraphic = close;
        // The button takes the same path as a close from code, so onClosed is reported either way.
        button.OnClick.AddListener(Close);

        // Added last, because Set keeps the finished widgets and draws the first frame with them
        // at once.
        _playback = _root.AddComponent<Playback>();
        _playback.Set(seconds, onWatched, onClosed, ball, shadow, stripes, headline, countdown, progress);
    }

    /// <summary>
    /// After a close _playback is null, so a reward answer that comes late is dropped here.
    /// </summary>
    public void Rewarded(bool earned) => _playback?.Earned(earned);

    /// <summary>Closes the video (the close button); before its end no reward is earned.</summary>
    public void Close()
    {
        // The fields are emptied before the callback runs. An onClosed that starts the next video
        // with Play therefore finds nothing to close, and its new root is not cleared by this
        // call.
        var playback = _playback;
        _playback = null;
        if (_root != null) GameObject.Destroy(_root);
        _root = null;
        playback?.Closed();
    }

    /// <summary>
    /// The clock and animation of one video; each Play makes a new one, so its flags are never
    /// reset.
    /// </summary>
    private sealed class Playback : Component
    {
        private float _length, _elapsed;
        /// <summary>
        /// Both flags go from false to true once; they keep onWatched and onClosed from being
        /// called twice.
        /// </summary>
        private bool _watched, _closed;
        private Action? _onWatched, _onClosed;
        private UIRect? _ball, _shadow;
        private List<UIRect> _stripes = [];
        private Text? _headline, _countdown;
        private Image? _progress;

        public float Left => Math.Max(0, _length - _elapsed);

        public void Set(int seconds, Action onWatched, Action onClosed, UIRect ball, UIRect shadow, List<UIRect> stripes, Text headline, Text countdown, Image progress)
        {
            (_length, _onWatched, _onClosed, _ball, _shadow, _stripes, _headline, _countdown, _progress) = (seconds, onWatched, onClosed, ball, shadow, stripes, headline, countdown, progress);
            Show();
        }

        protected override void Update()
        {
            // An Update that still comes after the close must not run the clock on and earn the
            // reward.
            if (_closed) return;
            _elapsed += Time.unscaledDeltaTime;
            Show();
            // The flag is set before the text, since Show stops writing the countdown once it is
            // true. The callback comes last, so an Earned called from within it is not
            // overwritten. A length of zero is watched at the first Update.
            if (!_watched && _elapsed >= _length)
            {
                _watched = true;
                if (_countdown != null) _countdown.Value = "Getting your reward...";
                _onWatched?.Invoke();
            }
        }

        private void Show()
        {
            // A bounce every 0.8 s, the ball squashed at the floor, the stripes running across.
            var phase = _elapsed / 0.8f % 1f;
            // A parabola over one bounce: 0 at the floor, 1 halfway. At 1.0 s, 1.0 / 0.8 is 1.25,
            // the phase is 0.25 and the height 0.75.
            var height = 4 * phase * (1 - phase);
            if (_ball != null)
            {
                // Smaller y is higher up: 150 at the floor, -370 at the top. The squashed size
                // holds for about 0.025 s on each side of the floor.
                _ball.AnchoredPosition = new Vector2(0, 150 - height * 520);
                _ball.SizeDelta = height < 0.12f ? new Vector2(330, 270) : new Vector2(300, 300);
            }
            // Widest, 300, with the ball at the floor, and 160 with the ball at the top.
            if (_shadow != null) _shadow.SizeDelta = new Vector2(160 + (1 - height) * 140, 50);
            // Each stripe wraps from x 1100 back to -700. Stripe 3 is at 1050 after 2 s, and after
            // 2.5 s it has wrapped to -620.
            for (var i = 0; i < _stripes.Count; i++)
                _stripes[i].AnchoredPosition = new Vector2((_elapsed * 260 + i * 410) % 1800 - 700, 300 + i * 260);
            if (_headline != null) _headline.FontSize = 56 + 4 * MathF.Sin(_elapsed * 5);
            // A length of zero or less shows a full bar instead of dividing by it.
            if (_progress != null) _progress.FillAmount = _length <= 0 ? 1 : Math.Min(1, _elapsed / _length);
            // Rounded up, so 4.2 s left reads as 5. Once watched, the text belongs to the reward
            // messages.
            if (!_watched && _countdown != null) _countdown.Value = $"Reward in {(int)MathF.Ceiling(Left)} s";
        }

        public void Earned(bool earned)
        {
            if (_countdown != null) _countdown.Value = earned ? "Reward earned" : "No reward this time";
        }

        public void Closed()
        {
            if (_closed) return;
            _closed = true;
            _onClosed?.Invoke();
        }
    }
}
