/*
 * Serves a small social network over HTTP in two groups of routes: account and friend-request
 * calls, and a graph that is read with an access token. Map binds each route to a handler, and the
 * handlers share one Context holding the accounts, the tokens and the registered apps. Log-in
 * issues a token; later calls send it back, and RequireUser turns it into the caller's id, so a
 * user acts only as the token's owner. Token inspection is different: there the app proves itself
 * with its secret. Refusals are thrown as OutsideProblem, and the graph's own share one error code
 * through GraphProblem.
 */
using System.Security.Cryptography;
using System.Text;
using Hoopclash.Outside.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Outside.Social;

/// <summary>
/// The social network over HTTP: its own account and friend-request calls, and the graph (users,
/// pictures, friends in pages, token inspection for apps).
/// </summary>
public static class SocialApi
{
    /// <summary>
    /// Apps maps an app id to that app's secret: log-in needs only the id to exist, while
    /// DebugToken compares the secret.
    /// </summary>
    public sealed record Context(SocialNetwork Network, AccessTokens Tokens, IReadOnlyDictionary<string, string> Apps, OutsideOptions Options);

    public static void Map(IEndpointRouteBuilder app, Context c)
    {
        app.MapPost(OutsideRoutes.SocialSignUp, async (SocialSignUpRequest r) => Results.Json(await c.Network.SignUpAsync(r.Login, r.Password, r.Name), OutsideJson.Options));
        app.MapPost(OutsideRoutes.SocialLogIn, async (SocialLogInRequest r) =>
        {
            // App and permissions are checked before the password, so a malformed request is
            // refused without the cost of hashing.
            if (r.AppId is null || !c.Apps.ContainsKey(r.AppId)) throw OutsideProblem.Invalid($"There is no app '{r.AppId}'.");
            // A missing or empty list falls back to public_profile, and repeated names are kept
            // once.
            var asked = r.Permissions is { Count: > 0 } p ? p.Distinct().ToList() : ["public_profile"];
            if (asked.FirstOrDefault(x => !SocialNetwork.KnownPermissions.Contains(x)) is { } unknown) throw OutsideProblem.Invalid($"There is no permission '{unknown}'.");
            var user = await c.Network.CheckPasswordAsync(r.Login, r.Password);
            var token = c.Tokens.Issue(user.Id, r.AppId, asked, c.Options.AccessTokenLifetime);
            // The expiry comes from a second reading of the clock, so it can differ slightly from
            // the token's own, which is held in whole seconds.
            return Results.Json(new SocialAccessTokenResult(token, user.Id, asked, c.Options.Clock.GetUtcNow() + c.Options.AccessTokenLifetime), OutsideJson.Options);
        });
        // Typed as a handler with a result: a lambda of the context alone would be taken for a request delegate and its answer dropped.
        app.MapGet(OutsideRoutes.SocialFriendRequests, (Func<HttpContext, Task<IResult>>)(async ctx => Results.Json(await c.Network.RequestsAsync(RequireUser(ctx, c).UserId), OutsideJson.Options)));
        // The sender is the token's user; the body only names the other side. Here To may be an
        // id, a user name or an e-mail, whereas From in the accept call below must be an id.
        app.MapPost(OutsideRoutes.SocialFriendRequests, async (HttpContext ctx, FriendRequestBody r) =>
            Results.Json(await c.Network.SendRequestAsync(RequireUser(ctx, c).UserId, r.To), OutsideJson.Options));
        app.MapPost(OutsideRoutes.SocialAccept, async (HttpContext ctx, AcceptFriendRequestBody r) =>
            Results.Json(await c.Network.AcceptAsync(RequireUser(ctx, c).UserId, r.From), OutsideJson.Options));

        app.MapGet(OutsideRoutes.SocialDebugToken, (HttpContext ctx) => DebugToken(ctx, c));
        app.MapGet(OutsideRoutes.GraphRoot + "{node}", (HttpContext ctx, string node) => UserNode(ctx, c, node));
        app.MapGet(OutsideRoutes.GraphRoot + "{node}/picture", async (HttpContext ctx, string node) =>
        {
            // Only "me" needs a token, because it has to be resolved to an id. A picture asked for
            // by id is served without one, which lets the plain address given out by Fields work
            // as it stands.
            var id = node == "me" ? RequireUser(ctx, c).UserId : node;
            var size = Pictures.SizeOf(ctx.Request.Query["type"]) ?? throw GraphProblem(400, "(#100) type must be one of small, normal, album, large, square");
            if (await c.Network.UserAsync(id) is null) throw GraphProblem(404, $"(#803) Unknown object {id}");
            return Results.Bytes(Pictures.Png(id, size), "image/png");
        });
        app.MapGet(OutsideRoutes.GraphRoot + "{node}/friends", (HttpContext ctx, string node) => Friends(ctx, c, node));
    }

    /// <summary>The caller's token, from the Authorization header or the access_token parameter; refused unless genuine and unexpired.</summary>
    private static TokenClaims RequireUser(HttpContext ctx, Context c)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        // A Bearer header wins, and the query parameter is read only when there is none. No token
        // at all answers 400, one that fails the check 401.
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : ctx.Request.Query["access_token"].ToString();
        if (token.Length == 0) throw GraphProblem(400, "An active access token must be used to query information about the current user.");
        return c.Tokens.Valid(token) ?? throw GraphProblem(401, "Invalid OAuth access token.");
    }

    private static OutsideProblem GraphProblem(int status, string message) => new(status, "OAuthException", message);

    private static async Task<IResult> UserNode(HttpContext ctx, Context c, string node)
    {
        var caller = RequireUser(ctx, c);
        // Any signed-in user may look up any other by id; "me" is shorthand for the caller.
        var id = node == "me" ? caller.UserId : node;
        var user = await c.Network.UserAsync(id) ?? throw GraphProblem(404, $"(#803) Some of the aliases you requested do not exist: {id}");
        return Results.Json(Fields(ctx, user, Requested(ctx, "id,name")));
    }

    private static async Task<IResult> Friends(HttpContext ctx, Context c, string node)
    {
        var caller = RequireUser(ctx, c);
        var id = node == "me" ? caller.UserId : node;
        if (id != caller.UserId) throw GraphProblem(403, "(#200) A user's friends are only given to that user.");
        // A limit that parses is held to 1 to 100, so 0 becomes 1 and 500 becomes 100; a missing
        // or unreadable one takes the configured page size.
        var limit = int.TryParse(ctx.Request.Query["limit"], out var l) ? Math.Clamp(l, 1, 100) : c.Options.FriendsPageSize;
        string? after = null;
        if (ctx.Request.Query["after"].ToString() is { Length: > 0 } cursor)
        {
            // The cursor is the base64url form of the last id the client was shown. Text that is
            // not base64 answers 400 instead of surfacing as a server error.
            try { after = Encoding.UTF8.GetString(Secrets.FromBase64Url(cursor)); }
            catch (FormatException) { throw GraphProblem(400, "(#100) The after cursor is not valid."); }
        }
        // One row more than the limit is asked for, to learn whether another page follows without
        // a count. With limit 25, 26 rows mean there is more: the 26th is dropped, and the 25th
        // becomes the cursor, so the next page begins with the dropped one.
        var page = await c.Network.FriendsAsync(caller.UserId, after, limit + 1);
        var more = page.Count > limit;
        if (more) page.RemoveAt(limit);
        var fields = Requested(ctx, "id,name");
        var body = new Dictionary<string, object?> { ["data"] = page.Select(u => Fields(ctx, u, fields)).ToList() };
        var paging = new Dictionary<string, object?>();
        // An empty page has no first or last id to make cursors from, so "paging" is then sent as
        // an empty object.
        if (page.Count > 0)
        {
            var last = Secrets.Base64Url(Encoding.UTF8.GetBytes(page[^1].Id));
            paging["cursors"] = new Dictionary<string, string> { ["before"] = Secrets.Base64Url(Encoding.UTF8.GetBytes(page[0].Id)), ["after"] = last };
            // The next page as an absolute address, the token left out: a client sends it as it sent this one.
            if (more)
                paging["next"] = $"{Origin(ctx)}{OutsideRoutes.GraphRoot}{node}/friends?fields={Uri.EscapeDataString(ctx.Request.Query["fields"].ToString() is { Length: > 0 } f ? f : "id,name")}&limit={limit}&after={last}";
        }
        body["paging"] = paging;
        return Results.Json(body);
    }

    private static IResult DebugToken(HttpContext ctx, Context c)
    {
        // The app proves itself with "app id|app secret"; only then does it learn anything.
        var credential = ctx.Request.Query["access_token"].ToString();
        // The bar must stand at position 1 or later, so that an app id precedes it; everything
        // after the first bar is compared as the secret, in a time that does not depend on where
        // the two first differ.
        var bar = credential.IndexOf('|');
        var appId = bar > 0 ? credential[..bar] : "";
        if (bar <= 0 || !c.Apps.TryGetValue(appId, out var secret)
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(credential[(bar + 1)..]), Encoding.UTF8.GetBytes(secret)))
            throw GraphProblem(400, "Invalid OAuth access token signature.");
        // Read is used rather than Valid because an expired token should still be described, with
        // is_valid false, instead of being reported as unknown.
        var claims = c.Tokens.Read(ctx.Request.Query["input_token"]);
        Dictionary<string, object?> data;
        // A token that is not genuine and one issued to another app both answer normally with
        // is_valid false, and neither reveals any claims.
        if (claims is null)
            data = new() { ["is_valid"] = false, ["error"] = new { message = "The token is not one this network issued.", code = 190 } };
        else if (claims.AppId != appId)
            data = new() { ["is_valid"] = false, ["error"] = new { message = "The token was issued to another app.", code = 190 } };
        else
        {
            // Must stay the same rule as AccessTokens.Valid: a token is already expired in the
            // second equal to ExpiresAt.
            var valid = c.Options.Clock.GetUtcNow().ToUnixTimeSeconds() < claims.ExpiresAt;
            data = new()
            {
                ["app_id"] = claims.AppId, ["type"] = "USER", ["application"] = claims.AppId, ["expires_at"] = claims.ExpiresAt,
                ["is_valid"] = valid, ["issued_at"] = claims.IssuedAt, ["scopes"] = claims.Permissions, ["user_id"] = claims.UserId,
            };
            if (!valid) data["error"] = new { message = "The session has expired.", code = 190 };
        }
        return Results.Json(new { data });
    }

    /// <summary>The fields of a request ("picture{url}" asks for the picture's address), or the default.</summary>
    private static List<string> Requested(HttpContext ctx, string fallback)
    {
        var text = ctx.Request.Query["fields"].ToString();
        if (text.Length == 0) text = fallback;
        var list = new List<string>();
        int depth = 0, start = 0;
        // Splits on commas outside braces only: "id,picture{url,width},name" gives "id",
        // "picture{url,width}" and "name". The loop runs one step past the end so that the last
        // field is added too, and the length test comes first to keep text[i] in range.
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == ',' && depth == 0)
            {
                // Nothing is added for an empty stretch, as between the commas of "id,,name".
                if (i > start) list.Add(text[start..i].Trim());
                start = i + 1;
            }
            else if (text[i] == '{') depth++;
            else if (text[i] == '}') depth--;
        }
        return list;
    }

    private static Dictionary<string, object?> Fields(HttpContext ctx, SocialUser u, List<string> fields)
    {
        var d = new Dictionary<string, object?>();
        foreach (var f in fields)
        {
            // The part in braces is dropped: "picture{url}" is answered with the whole picture
            // object.
            var name = f.Split('{')[0];
            switch (name)
            {
                case "id": d["id"] = u.Id; break;
                case "name": d["name"] = u.Name; break;
                case "first_name": d["first_name"] = u.Name.Split(' ')[0]; break;
                case "picture":
                    // Width and height must match what Pictures.SizeOf gives for "normal", the
                    // type named in the address.
                    d["picture"] = new { data = new { url = $"{Origin(ctx)}{OutsideRoutes.GraphRoot}{u.Id}/picture?type=normal", width = 100, height = 100, is_silhouette = false } };
                    break;
                default: throw GraphProblem(400, $"(#100) Tried accessing nonexisting field ({name}) on node type (User)");
            }
        }
        return d;
    }

    /// <summary>
    /// Taken from the request itself, so the links handed out lead back to the host name the client
    /// used.
    /// </summary>
    private static string Origin(HttpContext ctx) => $"{ctx.Request.Scheme}://{ctx.Request.Host}";
}
