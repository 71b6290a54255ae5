/*
 * Keeps the accounts, friend requests and friendships of the social network in the database, and
 * holds the rules for changing them. A friendship is stored as two rows, one in each direction, so
 * a lookup needs to search by one side only. A request is a single row from asker to asked, and it
 * goes away when the two become friends, either through AcceptAsync or because the other side asks
 * as well. Both ways end in Befriend, which runs in the session of the write that removed the
 * request. Broken rules are thrown as OutsideProblem.
 */
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Social;

/// <summary>
/// The social network's accounts and friend graph. A login is an e-mail address or a user name;
/// passwords are kept only as salted hashes.
/// </summary>
public sealed class SocialNetwork(OutsideDb db, OutsideOptions options)
{
    public const int MinPasswordLength = 8;
    /// <summary>
    /// Applied at log-in as well as at sign-up, so longer input is refused before it is hashed.
    /// </summary>
    public const int MaxPasswordLength = 128;
    /// <summary>What an app may ask for.</summary>
    public static readonly string[] KnownPermissions = ["public_profile", "user_friends", "email"];

    /// <summary>
    /// These go through SignUpAsync, so each login must satisfy LoginProblem; "lea" is just at the
    /// minimum of three characters.
    /// </summary>
    private static readonly (string Login, string Name)[] Demo =
    [
        ("deniz", "Deniz Aksoy"), ("mira", "Mira Castell"), ("jonas", "Jonas Berg"), ("lea", "Lea Tanaka"),
    ];

    /// <summary>
    /// Whole seconds since the Unix epoch, the unit of the stored created and since columns.
    /// </summary>
    private long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>A new installation gets a few accounts to befriend; they are friends of each other.</summary>
    public async Task SeedAsync()
    {
        // A single existing account, demo or not, is enough to stop the seeding, which makes the
        // call harmless on later starts.
        var any = await db.ReadAsync(s => s.SingleAsync("SELECT id FROM social_users LIMIT 1", r => r.GetString(0))).ConfigureAwait(false);
        if (any is not null || !options.SeedDemoAccounts) return;
        var ids = new List<string>();
        // Without a configured password each account gets a random one of its own: 32 bytes make
        // 43 characters, within the length limits. It is not returned or logged here.
        foreach (var (login, name) in Demo)
            ids.Add((await SignUpAsync(login, options.DemoPassword ?? Secrets.NewToken(), name).ConfigureAwait(false)).Id);
        // Walks ordered pairs, so both directions are written: four accounts give twelve rows.
        foreach (var a in ids)
            foreach (var b in ids.Where(b => b != a))
                await db.WriteAsync(s => s.ExecuteAsync("INSERT OR IGNORE INTO social_friends (user_id, friend_id, since) VALUES (@p0, @p1, @p2)", a, b, Now)).ConfigureAwait(false);
    }

    public async Task<SocialUser> SignUpAsync(string? login, string? password, string? name)
    {
        // A missing login becomes an empty one, which the length rule then refuses.
        login = login?.Trim() ?? "";
        if (LoginProblem(login) is { } problem) throw OutsideProblem.Invalid(problem);
        CheckPassword(password);
        // Without a name the login serves, cut before the "@" if it has one. LoginProblem has
        // already refused a leading "@", so this part is not empty.
        name = string.IsNullOrWhiteSpace(name) ? login.Split('@')[0] : name.Trim();
        if (name.Length > 64 || name.Any(char.IsControl)) throw OutsideProblem.Invalid("A name has 1 to 64 characters and no control characters.");
        var salt = Secrets.NewSalt();
        // The deliberately slow hash is computed before the write begins, so the database session
        // is not held meanwhile.
        var hash = Secrets.HashPassword(password!, salt);
        // An id is "10" followed by seven two-digit groups, 16 digits in all; a byte of 207 gives
        // "07". The equal length makes text order the same as numeric order, and FriendsAsync
        // pages by that order.
        var id = NewUserId();
        // There is no lookup beforehand: the database decides who gets a login. Of two
        // simultaneous sign-ups with the same one, the second adds no row and is told it is taken.
        var added = await db.WriteAsync(s => s.ExecuteAsync(
            "INSERT INTO social_users (id, login, name, salt, password_hash, created) VALUES (@p0, @p1, @p2, @p3, @p4, @p5) ON CONFLICT (login) DO NOTHING",
            id, login, name, salt, hash, Now)).ConfigureAwait(false);
        if (added == 0) throw new OutsideProblem(409, "LoginTaken", "An account with this e-mail or user name exists already.");
        return new SocialUser(id, name);
    }

    /// <summary>The user of a login and password, or a refusal that does not tell which of the two was wrong.</summary>
    public async Task<SocialUser> CheckPasswordAsync(string? login, string? password)
    {
        // Trimmed in the same way as at sign-up, so that it matches the stored login.
        var row = await db.ReadAsync(s => s.SingleAsync("SELECT id, name, salt, password_hash FROM social_users WHERE login = @p0",
            r => new { Id = r.GetString(0), Name = r.GetString(1), Salt = (byte[])r[2], Hash = (byte[])r[3] }, login?.Trim() ?? "")).ConfigureAwait(false);
        // The order matters: the row and the password are known to be present, and the length
        // within bounds, before PasswordMatches does its work.
        if (row is null || string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength || !Secrets.PasswordMatches(password, row.Salt, row.Hash))
            throw OutsideProblem.Unauthorized("The e-mail, user name or password is wrong.");
        return new SocialUser(row.Id, row.Name);
    }

    /// <summary>
    /// Gives null for an unknown id, which callers turn into their own refusal.
    /// </summary>
    public Task<SocialUser?> UserAsync(string id) =>
        db.ReadAsync(s => s.SingleAsync("SELECT id, name FROM social_users WHERE id = @p0", r => new SocialUser(r.GetString(0), r.GetString(1)), id));

    /// <summary>A user by id, user name or e-mail.</summary>
    public Task<SocialUser?> FindAsync(string who) =>
        db.ReadAsync(s => s.SingleAsync("SELECT id, name FROM social_users WHERE id = @p0 OR login = @p0", r => new SocialUser(r.GetString(0), r.GetString(1)), who.Trim()));

    /// <summary>One page of a user's friends in the order of their ids, starting after <paramref name="afterId"/>; one more than asked tells whether a next page exists.</summary>
    public Task<List<SocialUser>> FriendsAsync(string userId, string? afterId, int take) =>
        db.ReadAsync(s => s.QueryAsync(
            "SELECT u.id, u.name FROM social_friends f JOIN social_users u ON u.id = f.friend_id WHERE f.user_id = @p0 AND f.friend_id > @p1 ORDER BY f.friend_id LIMIT @p2",
            r => new SocialUser(r.GetString(0), r.GetString(1)), userId, afterId ?? "", take));

    public async Task<FriendRequestsResult> RequestsAsync(string userId)
    {
        // Times are in whole seconds, so the user id settles ties and keeps the order steady
        // between calls.
        var incoming = await db.ReadAsync(s => s.QueryAsync("SELECT u.id, u.name FROM social_requests q JOIN social_users u ON u.id = q.from_id WHERE q.to_id = @p0 ORDER BY q.created, u.id",
            r => new SocialUser(r.GetString(0), r.GetString(1)), userId)).ConfigureAwait(false);
        var outgoing = await db.ReadAsync(s => s.QueryAsync("SELECT u.id, u.name FROM social_requests q JOIN social_users u ON u.id = q.to_id WHERE q.from_id = @p0 ORDER BY q.created, u.id",
            r => new SocialUser(r.GetString(0), r.GetString(1)), userId)).ConfigureAwait(false);
        return new FriendRequestsResult(incoming, outgoing);
    }

    /// <summary>Asks to be friends; when the other had asked already, they become friends at once.</summary>
    public async Task<SocialUser> SendRequestAsync(string fromId, string? to)
    {
        var target = string.IsNullOrWhiteSpace(to) ? null : await FindAsync(to).ConfigureAwait(false);
        if (target is null) throw new OutsideProblem(404, "UnknownUser", "There is no one with that user name or e-mail.");
        if (target.Id == fromId) throw OutsideProblem.Invalid("You cannot befriend yourself.");
        // The checks and changes share one session, and the friendship is tested first, so no
        // request is stored between people who are already friends.
        await db.WriteAsync(async s =>
        {
            if (await AreFriends(s, fromId, target.Id).ConfigureAwait(false)) throw new OutsideProblem(409, "AlreadyFriends", $"You and {target.Name} are friends already.");
            // The number of deleted rows tells whether the other had asked. If A asked B and B now
            // asks A, A's row is deleted, the count is 1 and they become friends; otherwise B's
            // request is stored, and repeating it leaves the first in place.
            if (await s.ExecuteAsync("DELETE FROM social_requests WHERE from_id = @p0 AND to_id = @p1", target.Id, fromId).ConfigureAwait(false) == 1)
                await Befriend(s, fromId, target.Id).ConfigureAwait(false);
            else
                await s.ExecuteAsync("INSERT OR IGNORE INTO social_requests (from_id, to_id, created) VALUES (@p0, @p1, @p2)", fromId, target.Id, Now).ConfigureAwait(false);
            // The write has to return something; this value is not used.
            return 0;
        }).ConfigureAwait(false);
        return target;
    }

    public async Task<SocialUser> AcceptAsync(string userId, string? fromId)
    {
        var from = string.IsNullOrEmpty(fromId) ? null : await UserAsync(fromId).ConfigureAwait(false);
        // An unknown sender skips the write altogether and ends in the same 404 as a request that
        // does not exist.
        var accepted = from is not null && await db.WriteAsync(async s =>
        {
            // Deleting the request is also the test for it, so one request cannot be accepted
            // twice.
            if (await s.ExecuteAsync("DELETE FROM social_requests WHERE from_id = @p0 AND to_id = @p1", from.Id, userId).ConfigureAwait(false) == 0) return false;
            await Befriend(s, userId, from.Id).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        if (!accepted) throw new OutsideProblem(404, "NoSuchRequest", "There is no friend request from that user.");
        return from!;
    }

    /// <summary>
    /// Callers must already have deleted the request from b to a; only the opposite one is cleared
    /// here.
    /// </summary>
    private async Task Befriend(OutsideDb.Session s, string a, string b)
    {
        // Both directions are needed, because FriendsAsync and AreFriends look at user_id only. A
        // row that exists already is left with its earlier date.
        await s.ExecuteAsync("INSERT OR IGNORE INTO social_friends (user_id, friend_id, since) VALUES (@p0, @p1, @p2)", a, b, Now).ConfigureAwait(false);
        await s.ExecuteAsync("INSERT OR IGNORE INTO social_friends (user_id, friend_id, since) VALUES (@p0, @p1, @p2)", b, a, Now).ConfigureAwait(false);
        await s.ExecuteAsync("DELETE FROM social_requests WHERE from_id = @p0 AND to_id = @p1", a, b).ConfigureAwait(false);
    }

    /// <summary>
    /// One direction is enough to ask for, as Befriend and SeedAsync write both.
    /// </summary>
    private static async Task<bool> AreFriends(OutsideDb.Session s, string a, string b) =>
        await s.SingleAsync("SELECT friend_id FROM social_friends WHERE user_id = @p0 AND friend_id = @p1", r => r.GetString(0), a, b).ConfigureAwait(false) is not null;

    // Numeric ids, as the network hands them out.
    private static string NewUserId() => "10" + string.Concat(System.Security.Cryptography.RandomNumberGenerator.GetBytes(7).Select(b => (b % 100).ToString("D2")));

    /// <summary>
    /// Returns the message for the first rule broken, or null when the login is acceptable.
    /// </summary>
    private static string? LoginProblem(string login)
    {
        if (login.Length is < 3 or > 64) return "An e-mail or user name has 3 to 64 characters.";
        if (!login.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' or '@' or '+')) return "An e-mail or user name holds only letters, digits and . _ - @ +.";
        // An "@" is optional, since a plain user name is allowed too; if present it must be the
        // only one and have text on both sides.
        if (login.Count(c => c == '@') > 1 || login.StartsWith('@') || login.EndsWith('@')) return "That is not an e-mail address.";
        return null;
    }

    /// <summary>
    /// Once this returns, the password is not null, which SignUpAsync relies on when it hashes it.
    /// </summary>
    private static void CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password) || password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw OutsideProblem.Invalid($"A password has {MinPasswordLength} to {MaxPasswordLength} characters.");
    }
}
