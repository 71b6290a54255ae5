using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One row of the friends page: the friend's picture and name and an invite button per mode.</summary>
public sealed class FriendViewer : Component
{
    public Image? imgPicture;
    public Text? labelName;
    /// <summary>The friend's initial, under the picture until it arrives (or for good without one).</summary>
    public Text? labelInitial;
    public Button? btnInviteSR;
    public Button? btnInviteAD;
    public FBUser? fbuser;

    public void Initiate(FBUser user, Action<int>? onPressedInvite)
    {
        fbuser = user;
        if (labelName != null) labelName.Value = user.name;
        if (labelInitial != null) labelInitial.Value = Art.Initial(user.name);
        btnInviteSR?.OnClick.AddListener(() =>
        {
            btnInviteSR.Interactable = false;
            onPressedInvite?.Invoke(0);
        });
        btnInviteAD?.OnClick.AddListener(() =>
        {
            btnInviteAD.Interactable = false;
            onPressedInvite?.Invoke(1);
        });
        Database.facebookManager.GetPicture(user.id, "normal", OnPictureDownloaded);
    }

    public void OnPictureDownloaded(string id, Sprite picture)
    {
        if (imgPicture == null || IsDestroyed || picture == null) return;
        imgPicture.Sprite = picture;
        imgPicture.GameObject.SetActive(true);
    }
}
