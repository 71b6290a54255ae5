using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Accounts reached by a device id, a platform user or a social user; logins and display names.</summary>
public static class Accounts
{
    public const string DeviceKind = "device";
    public const string PlatformKind = "platform";
    public const string SocialKind = "social";

    /// <summary>Device ids are credentials of guest accounts: only their hash is stored.</summary>
    public static string DeviceKey(string deviceId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("device:" + deviceId)));

    public static async Task<LoginResult> LoginAsync(BackendContext b, string kind, string externalId, string? name, bool createAccount, InfoRequest? info, CancellationToken ct)
    {
        var login = await LoginInAsync(b, kind, externalId, name, createAccount, info, ct).ConfigureAwait(false);
        // Committed: the ticket's calls count as the player's from the first one on.
        b.Sessions.Remember(login.SessionTicket, login.PlayerId, login.SessionExpiresUtc);
        return login;
    }

    private static Task<LoginResult> LoginInAsync(BackendContext b, string kind, string externalId, string? name, bool createAccount, InfoRequest? info, CancellationToken ct) =>
        b.Store.WriteAsync(async s =>
        {
            var now = b.NowTicks;
            var config = b.Config;
            var playerId = await s.ScalarStringAsync("SELECT player_id FROM player_logins WHERE kind = @p0 AND external_id = @p1", kind, externalId).ConfigureAwait(false);
            var created = false;
            if (playerId is null)
            {
                if (!createAccount)
                    throw ApiException.NotFound(BackendErrorCode.AccountNotFound, "AccountNotFound", "No account is linked to these credentials.");
                playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
                await s.DeferAsync("INSERT INTO players (id, created_ticks) VALUES (@p0, @p1)", playerId, now).ConfigureAwait(false);
                await s.DeferAsync("INSERT INTO player_logins (kind, external_id, player_id, name) VALUES (@p0, @p1, @p2, @p3)", kind, externalId, playerId, name).ConfigureAwait(false);
                foreach (var (code, c) in config.Economy.Currencies)
                {
                    await s.DeferAsync("INSERT INTO balances (player_id, currency, amount) VALUES (@p0, @p1, 0)", playerId, code).ConfigureAwait(false);
                    if (c.Initial > 0) await Wallet.ChangeAsync(s, playerId, code, c.Initial, "initial", null, now).ConfigureAwait(false);
                }
                created = true;
            }
            else if (name is not null)
            {
                await s.DeferAsync("UPDATE player_logins SET name = @p2 WHERE kind = @p0 AND external_id = @p1", kind, externalId, name).ConfigureAwait(false);
            }
            var (ticket, expires) = await b.Sessions.CreateAsync(s, playerId).ConfigureAwait(false);
            return new LoginResult
            {
                PlayerId = playerId, SessionTicket = ticket, SessionExpiresUtc = expires, NewlyCreated = created,
                InfoResultPayload = await PlayerRecords.ReadAsync(s, config, playerId, info ?? new InfoRequest(), now).ConfigureAwait(false),
            };
        }, ct);

    public const int MinNameLength = 4;
    public const int MaxNameLength = 20;

    /// <summary>Code points one text element may have: a letter with a few marks, a flag, an emoji with its skin tone.</summary>
    public const int MaxCodePointsPerElement = 4;

    /// <summary>
    /// Lengths are counted in text elements (what a reader sees as one character), each of a few
    /// code points at most, so a letter under thousands of combining marks is no short name.
    /// Control and format characters (zero-width spaces and joiners, direction marks) are refused.
    /// </summary>
    public static void ValidateDisplayName(string? name)
    {
        var n = name ?? "";
        if (n.Length == 0) throw Bad("The display name is empty.");
        if (TextRules.HasControlOrFormat(n)) throw Bad("The display name may not hold control, format or zero-width characters.");
        if (n.Trim() != n) throw Bad("The display name may not start or end with blanks.");
        var length = 0;
        var elements = StringInfo.GetTextElementEnumerator(n);
        while (elements.MoveNext())
        {
            length++;
            if (length > MaxNameLength) break;
            var element = elements.GetTextElement();
            if (element.EnumerateRunes().Count() > MaxCodePointsPerElement)
                throw Bad($"A character of the display name carries more than {MaxCodePointsPerElement - 1} marks.");
            if (!AllowedInName(element))
                throw Bad($"The display name may hold only letters, digits, blanks, \"-\" and \"_\" (not \"{element}\").");
        }
        if (length < MinNameLength) throw Bad($"The display name must have at least {MinNameLength} characters.");
        if (length > MaxNameLength) throw Bad($"The display name must have at most {MaxNameLength} characters.");
        if (NameKey(n).Length == 0) throw Bad("The display name is empty.");
        static ApiException Bad(string m) => ApiException.BadRequest(BackendErrorCode.InvalidDisplayName, "InvalidDisplayName", m);
    }

    /// <summary>A letter or digit of any script (with its marks), a blank, "-" or "_".</summary>
    private static bool AllowedInName(string element)
    {
        var first = true;
        foreach (var r in element.EnumerateRunes())
        {
            var ok = first
                ? Rune.IsLetterOrDigit(r) || r.Value is ' ' or '-' or '_'
                : Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!ok) return false;
            first = false;
        }
        return true;
    }

    /// <summary>
    /// What two names must not share: compatibility-normalised (full-width and styled letters are
    /// the plain ones), case-folded, without format characters.
    /// </summary>
    public static string NameKey(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKC).ToLowerInvariant().Normalize(NormalizationForm.FormKC);
        var key = new StringBuilder(folded.Length);
        foreach (var r in folded.EnumerateRunes())
            if (Rune.GetUnicodeCategory(r) != UnicodeCategory.Format) key.Append(r.ToString());
        return key.ToString();
    }

    public static Task<UpdateDisplayNameResult> UpdateDisplayNameAsync(ClientCall call, string? name)
    {
        ValidateDisplayName(name);
        var key = NameKey(name!);
        return call.Backend.Store.WriteForPlayerAsync(call.PlayerId, async s =>
        {
            var owner = await s.ScalarStringAsync("SELECT id FROM players WHERE display_name_key = @p0", key).ConfigureAwait(false);
            if (owner is not null && owner != call.PlayerId)
                throw ApiException.Conflict(BackendErrorCode.NameNotAvailable, "NameNotAvailable", "This display name is taken.");
            await s.ExecuteAsync("UPDATE players SET display_name = @p1, display_name_key = @p2 WHERE id = @p0", call.PlayerId, name, key).ConfigureAwait(false);
            return new UpdateDisplayNameResult(name!);
        }, call.Aborted);
    }
}
