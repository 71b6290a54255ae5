using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Shows the logged-in player's social picture over an avatar's initial (the header, the player's own
/// versus card) as soon as the session has it; the initial stays where there is none.
/// </summary>
public sealed class ProfilePicture : Component
{
    public Image? image;

    protected override void Start()
    {
        TheFacebookManager.onProfilePicture += Show;
        Show(Database.facebookManager.sprProfilePicture);
    }

    protected override void OnDestroy() => TheFacebookManager.onProfilePicture -= Show;

    private void Show(Sprite? picture)
    {
        if (image == null) return;
        image.Sprite = picture;
        image.GameObject.SetActive(picture != null);
    }

    /// <summary>Puts a round picture over the avatar whose initial is <paramref name="initial"/>.</summary>
    public static ProfilePicture Attach(Text initial)
    {
        var disc = initial.Transform.Parent!.GameObject;
        var size = disc.GetComponent<UIRect>()!.SizeDelta.X;
        var img = Ui.Box(disc, "ProfilePicture", Color.White, size / 2);
        // Pictures are drawn square: the square inside the disc keeps the ring whole.
        var inset = size * 0.15f;
        img.GetComponent<UIRect>()!.Stretch(inset, inset, inset, inset);
        img.PreserveAspect = false;
        img.GameObject.SetActive(false);
        return (ProfilePicture)disc.AddComponent(new ProfilePicture { image = img });
    }
}
