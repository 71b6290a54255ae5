/*
 * Fills one ranking row from the values handed in, skipping any label or image that is unset; the
 * picture can also be replaced alone through UpdatePicture.
 */
using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One row of the ranking: position, points, name and avatar picture.</summary>
public sealed class LeaderboardUser : Component
{
    public Text? labelPosition;
    public Text? labelPoints;
    public Text? labelName;
    public Image? imgPicture;

    public void UpdateBoard(int position, int prize, string name, Sprite? picture)
    {
        if (labelPosition != null) labelPosition.Value = position.ToString(CultureInfo.InvariantCulture);
        if (labelPoints != null) labelPoints.Value = prize.ToString(CultureInfo.InvariantCulture);
        if (labelName != null) labelName.Value = name;
        UpdatePicture(picture);
    }

    /// <summary>
    /// Null hides the image object but leaves its old sprite assigned; a later sprite replaces that
    /// and shows the object again.
    /// </summary>
    public void UpdatePicture(Sprite? sprite)
    {
        if (imgPicture == null) return;
        if (sprite != null) imgPicture.Sprite = sprite;
        imgPicture.GameObject.SetActive(sprite != null);
    }
}
