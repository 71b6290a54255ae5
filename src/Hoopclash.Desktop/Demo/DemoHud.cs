/*
 * Builds the demo's on-screen overlay from game objects: a canvas holding a banner with a text
 * label, and a button that calls the thrower's ResetBall. Build also wires the thrower to the
 * overlay, so that the ball's Changed event rewrites the label and the thrower can ask whether a
 * press began on the UI. The label is handed back to the caller already filled in.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Demo;

/// <summary>The demo's label (hint, then the score) and its "Reset ball" button.</summary>
internal static class DemoHud
{
    public static Text Build(BallThrower ball)
    {
        var canvasGo = new GameObject("HUD");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasGo.AddComponent<UIRect>().Stretch();

        var banner = Child(canvasGo, "Banner").Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(760, 150));
        var bannerImage = banner.GameObject.AddComponent<Image>();
        bannerImage.Color = new Color(0.05f, 0.06f, 0.1f, 0.72f);
        bannerImage.CornerRadius = 36;
        // The banner, the label and the button's caption are taken out of raycasts, which leaves
        // the button's image as the graphic here that keeps the default.
        bannerImage.RaycastTarget = false;

        var label = Child(banner.GameObject, "Label").Stretch(20, 10, 20, 10).GameObject.AddComponent<Text>();
        label.FontSize = 56;
        label.Bold = true;
        label.Color = Color.White;
        label.RaycastTarget = false;

        var buttonRect = Child(canvasGo, "Reset").Place(new Vector2(1, 1), new Vector2(-40, -50), new Vector2(360, 120));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.95f, 0.45f, 0.12f);
        buttonImage.CornerRadius = 60;
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        button.OnClick.AddListener(ball.ResetBall);
        var buttonText = Child(buttonRect.GameObject, "Text").Stretch().GameObject.AddComponent<Text>();
        buttonText.Value = "Reset ball";
        buttonText.FontSize = 46;
        buttonText.Bold = true;
        buttonText.Color = Color.White;
        buttonText.RaycastTarget = false;

        // A press that starts on the button is not a swipe.
        ball.PointerBlocked = () => UiSystem.Current?.PressStartedOverUi ?? false;
        // Shots decides the wording: at 0 the hint shows, while 3 hits in 5 shots give "Score: 3 /
        // 5".
        void Refresh() => label.Value = ball.Shots == 0 ? "Swipe up to shoot" : $"Score: {ball.Score} / {ball.Shots}";
        ball.Changed += Refresh;
        // Subscribing alone writes nothing, so this call fills the label before the first Changed
        // event.
        Refresh();
        return label;
    }

    private static UIRect Child(GameObject parent, string name) =>
        new GameObject(name, parent.Transform).AddComponent<UIRect>();
}
