/*
 * Runs TheFacebookManager against a TableSocialNetwork, which looks up its answers by request path
 * and counts requests, logouts and initializations. A test fills Answers or LoginAnswer, calls the
 * session, and reads the collected callbacks straight afterwards, without stepping any loop.
 * Friend and Page build answers in the nested form the session parses. onLogin is a static event,
 * so the login tests unsubscribe in a finally block to keep their handlers out of other tests.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Launcher;

/// <summary>The social session over a network answering from tables: query paths, friend pages, login answers.</summary>
public sealed class SocialSessionTests
{
    private readonly TableSocialNetwork _net = new();
    private readonly TheFacebookManager _session;

    public SocialSessionTests() => _session = new TheFacebookManager { Network = _net };

    [Theory]
    [InlineData("profile", "U?fields=name,id")]
    [InlineData("picture", "U/picture?type=normal")]
    [InlineData("friends", "me/friends?fields=picture{url},name,id")]
    public void Queries_build_the_graph_paths(string which, string expected)
    {
        var path = which switch
        {
            "profile" => Queries.Profile("U"),
            "picture" => Queries.Picture("U", "normal"),
            _ => Queries.Friends("me"),
        };
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// A null url leaves the picture entry present but null, which the session must turn into an
    /// empty address.
    /// </summary>
    private static Dictionary<string, object?> Friend(string id, string name, string? url) => new()
    {
        ["id"] = id, ["name"] = name,
        ["picture"] = url == null ? null : new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = url } },
    };

    /// <summary>
    /// The paging entry is added only when there is a next page; its absence is what tells the
    /// session that the list is complete.
    /// </summary>
    private static Dictionary<string, object?> Page(string? next, params Dictionary<string, object?>[] users)
    {
        var page = new Dictionary<string, object?> { ["data"] = users.Cast<object?>().ToList() };
        if (next != null) page["paging"] = new Dictionary<string, object?> { ["next"] = next };
        return page;
    }

    [Fact]
    public void A_three_page_friend_list_arrives_once_in_order()
    {
        // The table holds each later page under the full next link of the page before it, so the
        // session has to follow the links as given. The pages hold 2, 1 and 2 friends; they must
        // arrive as one list of five in one callback, after three requests.
        _net.Answers[Queries.Friends("me")] = TableSocialNetwork.Json(Page("http://graph.test/v2.11/me/friends?after=2", Friend("1", "Ana", "http://p/1"), Friend("2", "Ben", null)));
        _net.Answers["http://graph.test/v2.11/me/friends?after=2"] = TableSocialNetwork.Json(Page("http://graph.test/v2.11/me/friends?after=3", Friend("3", "Cem", "http://p/3")));
        _net.Answers["http://graph.test/v2.11/me/friends?after=3"] = TableSocialNetwork.Json(Page(null, Friend("4", "Dee", "http://p/4"), Friend("5", "Eda", "http://p/5")));
        var calls = new List<List<FBUser>>();
        _session.GetUserFriends("me", calls.Add);
        var list = Assert.Single(calls);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, list.Select(u => u.id));
        Assert.Equal(new[] { "Ana", "Ben", "Cem", "Dee", "Eda" }, list.Select(u => u.name));
        // A friend without a picture has an empty address.
        Assert.Equal(new[] { "http://p/1", "", "http://p/3", "http://p/4", "http://p/5" }, list.Select(u => u.url));
        Assert.Equal(3, _net.Requests.Count);
    }

    /// <summary>
    /// The third case has no error text and does carry a token and a user id, yet its null
    /// permissions alone make it invalid.
    /// </summary>
    public static TheoryData<string, SocialLoginResult?> BadLogins => new()
    {
        { "no token", new SocialLoginResult("", null) },
        { "cancelled", new SocialLoginResult("The login was cancelled.", null) },
        { "token without permissions", new SocialLoginResult("", new SocialAccessToken("t", "u1", null!)) },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void A_login_answer_without_a_valid_token_logs_out_and_gives_empty(string _, SocialLoginResult? answer)
    {
        _net.LoginAnswer = answer;
        var results = new List<LoginInfo?>();
        var raised = 0;
        void OnLogin(LoginInfo _) => raised++;
        TheFacebookManager.onLogin += OnLogin;
        try { _session.Login(results.Add); }
        finally { TheFacebookManager.onLogin -= OnLogin; }
        // A refused login still answers the caller, once and with null. It also logs the network
        // out, raises no event, and stops before asking for the profile, as the empty request list
        // shows.
        Assert.Null(Assert.Single(results));
        Assert.Equal(1, _net.LogOuts);
        Assert.Equal(0, raised);
        Assert.Null(_session.loginInfo);
        Assert.Empty(_net.Requests);
    }

    /// <summary>
    /// The token carries just the user id u7, so the name Zoe can come only from the profile
    /// answer. Event and callback write into the same list, which makes their order visible.
    /// </summary>
    [Fact]
    public void A_login_takes_the_name_from_the_profile_and_raises_the_event_before_the_callback()
    {
        _net.LoginAnswer = new SocialLoginResult("", new SocialAccessToken("tok", "u7", new[] { "public_profile" }));
        _net.Answers[Queries.Profile("u7")] = TableSocialNetwork.Json(new Dictionary<string, object?> { ["id"] = "u7", ["name"] = "Zoe" });
        var picture = new Texture(4, 4, "p");
        // The login's picture is looked up under an absolute address with host and version, while
        // the profile uses the short path from Queries.
        _net.Answers[TheFacebookManager.GraphHost + "v2.11/u7/picture?type=normal"] = new SocialGraphResult("", null, picture, "");
        var order = new List<string>();
        void OnLogin(LoginInfo i) => order.Add("event " + i.name);
        TheFacebookManager.onLogin += OnLogin;
        try { _session.Login(i => order.Add("callback " + i?.name)); }
        finally { TheFacebookManager.onLogin -= OnLogin; }
        Assert.Equal(new[] { "event Zoe", "callback Zoe" }, order);
        Assert.Equal(("u7", "Zoe"), (_session.loginInfo!.id, _session.loginInfo.name));
        Assert.Same(picture, _session.sprProfilePicture!.Texture);
        // The sprite has to cover the whole 4 by 4 texture, from corner to corner.
        Assert.Equal(new RectF(0, 0, 4, 4), _session.sprProfilePicture.Source);
    }

    /// <summary>
    /// The second call does no new work on the network, but its callback is still answered with
    /// true.
    /// </summary>
    [Fact]
    public void Initialize_twice_initialises_once()
    {
        var answers = new List<bool>();
        _session.Initialize(answers.Add);
        _session.Initialize(answers.Add);
        Assert.Equal(new[] { true, true }, answers);
        Assert.Equal(1, _net.Initializations);
    }

    /// <summary>
    /// When the answer has no picture the callback is not called at all, so a caller cannot count
    /// on hearing back.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_picture_reaches_the_caller_only_when_it_came(bool withPicture, int calls)
    {
        _net.Answers[Queries.Picture("u2", "normal")] = new SocialGraphResult("", null, withPicture ? new Texture(2, 2, "x") : null, "");
        var got = new List<string>();
        _session.GetPicture("u2", "normal", (id, _) => got.Add(id));
        Assert.Equal(calls, got.Count);
    }
}
