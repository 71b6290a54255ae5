using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One room card: the league, its fee, prize and rule, and how many play it now.</summary>
public sealed class Room : Component
{
    public string id = "";
    public string rule = "";
    public int fee, prize, ruleValue;
    public Text? labelRule, labelPrize, labelFee, labelPlayersOnline;
    /// <summary>Shown over a card whose fee the balance does not cover.</summary>
    public GameObject? locked;

    public void Set(RoomProperties roomProperties)
    {
        fee = roomProperties.cost;
        prize = 2 * roomProperties.cost;
        ruleValue = roomProperties.rule;
        rule = RuleText(roomProperties);
        id = roomProperties.league;
        if (labelRule != null) labelRule.Value = rule;
        if (labelPrize != null) labelPrize.Value = prize.ToString(CultureInfo.InvariantCulture);
        if (labelFee != null) labelFee.Value = fee.ToString(CultureInfo.InvariantCulture);
        locked?.SetActive(Database.Balance(Database.currencyGold) < fee);
    }

    /// <summary>Attack/defend: " {score} {rule}"; shooting race: "{rule} {second}".</summary>
    public static string RuleText(RoomProperties room) => room.mode != 0
        ? string.Format(CultureInfo.InvariantCulture, " {0} {1}", Localization.GetText("score"), room.rule)
        : string.Format(CultureInfo.InvariantCulture, "{0} {1}", room.rule, Localization.GetText("second"));

    /// <summary>
    /// The players in rooms of this key and searching for it, as the relay last told; nothing is shown
    /// while the relay has not told (a made-up figure would mislead).
    /// </summary>
    public void ShowOnline(int? players)
    {
        if (labelPlayersOnline == null) return;
        labelPlayersOnline.Value = players is { } n ? $"{n} {Localization.GetText("online")}" : "";
        labelPlayersOnline.Transform.Parent?.GameObject.SetActive(players != null);
    }
}
