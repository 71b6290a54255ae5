namespace Hoopclash;

/// <summary>
/// The attack/defend messages between the two clients, each written and read in one place. Reading
/// checks every element's type and range, so a malformed message from the other side is refused
/// here and never reaches the rules.
/// </summary>
public static class AuthorityMessages
{
    /// <summary>An input (shoot, fake, block, steal, strafe) sent to the master: the acting side and the shot's accuracy.</summary>
    public readonly record struct Input(Team Team, float Accuracy);

    /// <summary>
    /// Event 101: possession goes to <see cref="Attacker"/>, decided at <see cref="SentServerTime"/>, for <see cref="Reason"/>.
    /// A <see cref="SyncReason"/> one also carries both scores, for a client that was away.
    /// </summary>
    public readonly record struct TurnChange(Team Attacker, float SentServerTime, string Reason, int BlueScore = -1, int RedScore = -1);

    /// <summary>The reason of a turn change that restates where the match stands after a rejoin.</summary>
    public const string SyncReason = "sync";

    /// <summary>Event 102: the result for the receiver, and both scores.</summary>
    public readonly record struct MatchResult(Result Result, int BlueScore, int RedScore);

    /// <summary>The longest reason text a turn change carries ("timeout", "basket", ...).</summary>
    public const int MaxReasonLength = 32;

    public static object?[] Write(in Input m) => new object?[] { (byte)m.Team, m.Accuracy };
    public static object?[] Write(in TurnChange m) => m.Reason == SyncReason
        ? new object?[] { (byte)m.Attacker, m.SentServerTime, m.Reason, m.BlueScore, m.RedScore }
        : new object?[] { (byte)m.Attacker, m.SentServerTime, m.Reason };
    public static object?[] Write(in MatchResult m) => new object?[] { (byte)m.Result, m.BlueScore, m.RedScore };

    public static bool TryRead(object?[] content, out Input message)
    {
        message = default;
        if (content.Length is < 1 or > 2 || !TryTeam(content[0], out var team)) return false;
        float accuracy = 0;
        if (content.Length == 2 && !TryFinite(content[1], out accuracy)) return false;
        message = new Input(team, Math.Clamp(accuracy, -1f, 1f));
        return true;
    }

    public static bool TryRead(object?[] content, out TurnChange message)
    {
        message = default;
        if (content.Length is < 2 or > 5 || !TryTeam(content[0], out var attacker) || !TryFinite(content[1], out var sent)) return false;
        var reason = "";
        if (content.Length >= 3)
        {
            if (content[2] is not string text || text.Length > MaxReasonLength) return false;
            reason = text;
        }
        if (reason == SyncReason)
        {
            if (content.Length != 5 || content[3] is not int blue || content[4] is not int red || blue < 0 || red < 0) return false;
            message = new TurnChange(attacker, sent, reason, blue, red);
            return true;
        }
        if (content.Length > 3) return false;
        message = new TurnChange(attacker, sent, reason);
        return true;
    }

    public static bool TryRead(object?[] content, out MatchResult message)
    {
        message = default;
        if (content.Length != 3 || content[0] is not byte r || r > (byte)Result.Lose
            || content[1] is not int blue || content[2] is not int red || blue < 0 || red < 0) return false;
        message = new MatchResult((Result)r, blue, red);
        return true;
    }

    private static bool TryTeam(object? value, out Team team)
    {
        team = Team.none;
        if (value is not byte b || (b != (byte)Team.blue && b != (byte)Team.red)) return false;
        team = (Team)b;
        return true;
    }

    private static bool TryFinite(object? value, out float f)
    {
        f = value switch { float x => x, double d => (float)d, _ => float.NaN };
        return float.IsFinite(f);
    }
}
