using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The pages and their header, as one element of the type registry.</summary>
public sealed class MenuPagesView : UIElement
{
    public override Type DerivedType() => typeof(MenuPagesView);
}

/// <summary>The start panel shown while signing in: the status line and the retry button.</summary>
public sealed class SignInPanel : UIElement
{
    public Text? labelStatus;
    public Button? btnRetry;
    public Text? spinner;

    public override Type DerivedType() => typeof(SignInPanel);

    protected override void Update()
    {
        if (spinner != null && spinner.GameObject.ActiveSelf)
            spinner.Transform.LocalScale = new System.Numerics.Vector3(1f + 0.08f * MathF.Sin(Time.realtimeSinceStartup * 6f));
    }
}
