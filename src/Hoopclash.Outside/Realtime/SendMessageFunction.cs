using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// The cloud function "sendMessage": an invitation request {"data":{"token","fbid","name","mode"}}
/// becomes a push message {"fbid","name","mode"} to the device of "token". The caller's social token
/// says who invites: the inviter's id and name come from the network, never from the body. The
/// invitee is the player whose device "token" is (and whose presence entry holds it), and must be
/// the inviter's friend. Each
/// inviter may send <see cref="RealtimeOptions.InvitesPerWindow"/> per window.
/// </summary>
public sealed class SendMessageFunction(RealtimeHub hub, RealtimeOptions options, TimeProvider clock, ILogger logger)
{
    public const string Name = "sendMessage";

    private readonly Dictionary<string, Queue<DateTimeOffset>> _sent = new(StringComparer.Ordinal);

    public async Task<string> RunAsync(string? socialToken, byte[] body)
    {
        var inviter = hub.Social.Verify(socialToken) ?? throw OutsideProblem.Unauthorized("Sign in to the social network to send invitations.");
        var (token, mode) = Read(body);
        if (!Admit(inviter)) throw new OutsideProblem(429, "TooManyInvitations", $"At most {options.InvitesPerWindow} invitations per {options.InviteWindow.TotalSeconds:0} seconds.");
        // The invitee is whoever the device belongs to, not whoever put its token in their own entry.
        var invitee = hub.Push.OwnerOf(token);
        if (invitee is null || hub.Peek(RealtimeRules.Presence + "/" + invitee) is not JsonValue entry || !entry.TryGetValue<string>(out var held) || held != token)
            throw new OutsideProblem(404, "NotOnline", "Nobody online holds that token.");
        var friends = await hub.Social.FriendsAsync(inviter).ConfigureAwait(false);
        if (!friends.Contains(invitee)) throw new OutsideProblem(403, "NotFriends", "Invitations go to friends only.");
        var name = (await hub.Social.UserAsync(inviter).ConfigureAwait(false))?.Name ?? throw OutsideProblem.Unauthorized("The inviter is not known to the network.");
        if (!await hub.Push.SendAsync(token, new Dictionary<string, string> { ["fbid"] = inviter, ["name"] = name, ["mode"] = mode }).ConfigureAwait(false))
            throw new OutsideProblem(404, "UnknownDevice", "That token is no device's.");
        logger.LogInformation("Invitation from {Inviter} to {Invitee}, mode {Mode}", inviter, invitee, mode);
        return JsonSerializer.Serialize(new { result = "sent" });
    }

    private static (string Token, string Mode) Read(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 and <= 256 } token
                && data.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String)
            {
                var mode = m.GetString()!;
                if (mode is not ("0" or "1")) throw OutsideProblem.Invalid("\"mode\" is \"0\" or \"1\".");
                return (token, mode);
            }
        }
        catch (JsonException) { }
        throw OutsideProblem.Invalid("The body is {\"data\":{\"token\":..,\"fbid\":..,\"name\":..,\"mode\":..}}.");
    }

    private bool Admit(string inviter)
    {
        var now = clock.GetUtcNow();
        lock (_sent)
        {
            if (!_sent.TryGetValue(inviter, out var times)) _sent[inviter] = times = new();
            while (times.Count > 0 && times.Peek() <= now - options.InviteWindow) times.Dequeue();
            if (times.Count >= options.InvitesPerWindow) return false;
            times.Enqueue(now);
            // Inviters with nothing left in their window are forgotten.
            foreach (var idle in _sent.Where(e => e.Value.Count == 0 || e.Value.Last() <= now - options.InviteWindow).Select(e => e.Key).ToList()) _sent.Remove(idle);
            return true;
        }
    }
}
