using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One configured cosmetic: its category, its number in the category and its art.</summary>
public abstract class CosmeticItem
{
    public string type = "";
    public int id;
    /// <summary>Configured with the item; the game does not read it.</summary>
    public bool purchased;
    public Sprite? sprIcon;
    /// <summary>The item's colours and pattern, from which its icon and material are made.</summary>
    public CosmeticLook look = CosmeticLook.Of("#FFFFFF", "#FFFFFF");
    /// <summary>Display name shown in lists.</summary>
    public string displayName = "";

    /// <summary>The id shared with the backend catalogue, the inventory, the preferences and the relay: type_NN.</summary>
    public string GetItemId
    {
        get
        {
            var number = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return number.Length < 2 ? $"{type}_0{number}" : $"{type}_{number}";
        }
    }

    public override string ToString() => GetItemId;
}
