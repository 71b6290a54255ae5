/*
 * Runs the backend's sign-in, display name and combined-info calls against a live node and checks
 * the answers a client gets. Each test starts its own backend through StartAsync, gets clients
 * from it and moves its clock by hand instead of waiting, so lifetimes of minutes or hours are
 * tested at their exact edges. Refusals go through ErrorOf, which hands back the error so that its
 * code, and often the HTTP status, can be compared. The tests sit in an abstract class; the two
 * sealed classes at the end run them once per store.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// Abstract, so the test runner takes the tests from the subclasses alone. A test added here
/// therefore runs on both stores and has to hold on each.
/// </summary>
public abstract class AccountTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Pins what a new player starts with. Other tests count from these amounts, so a changed
    /// starting balance breaks sums there too.
    /// </summary>
    [SkippableFact]
    public async Task DeviceLoginCreatesAccountAndAnswersWithTheCombinedRecord()
    {
        await using var b = await StartAsync();
        var c = b.NewClient();
        // A fresh id, so the first login must find no account and create one.
        var device = Guid.NewGuid().ToString();

        var first = await c.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(device, true, InfoRequest.All));
        Assert.True(first.NewlyCreated);
        Assert.False(string.IsNullOrEmpty(first.SessionTicket));
        var info = first.InfoResultPayload;
        // Sections that were asked for but hold nothing come back empty, not null; null is kept
        // for sections not asked for.
        Assert.Empty(info.Inventory!);
        Assert.Equal(first.PlayerId, info.Profile!.PlayerId);
        Assert.Null(info.Profile.DisplayName);
        Assert.Empty(info.Statistics!);
        // Compared as a whole dictionary, so a third currency in a new account would fail here as
        // well as a wrong amount.
        Assert.Equal(new Dictionary<string, int> { ["GO"] = 500, ["DI"] = 10 }, info.Balances);
        // The keys are sorted before comparing because their order is not part of the rule. The
        // list is exact: a new title data key has to be added here.
        Assert.Equal(["attack_defend", "custom", "shooting_race", "shop"], info.TitleData!.Keys.Order());
        Assert.True(info.AccountInfo!.HasDevice);
        Assert.Null(info.AccountInfo.SocialLink);

        // A second client with the same device id must reach the same player, though the create
        // flag is still true, and get a ticket of its own.
        var again = await b.NewClient().LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(device, true, InfoRequest.All));
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);

        // With the create flag false an unknown device is an error, not a new account.
        var unknown = await ErrorOf(() => b.NewClient().LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("nobody", false, null)));
        Assert.Equal(BackendErrorCode.AccountNotFound, unknown.Code);
    }

    [SkippableFact]
    public async Task SocialAndPlatformLoginsAreAcceptedOnceTheirServicesConfirmThem()
    {
        await using var b = await StartAsync();
        // The name is given to the social service here and is not in the login request below, so
        // finding it in the account shows where the backend took it from.
        var token = await b.SocialTokenAsync("ayla@example.com", "ayla-password", "Ayla");
        var social = await b.NewClient().LoginWithSocialTokenAsync(new LoginWithSocialTokenRequest(token.AccessToken, true, InfoRequest.All));
        Assert.True(social.NewlyCreated);
        // The id is the network's, the name what its graph says: nothing comes from the client's word.
        Assert.Equal(new SocialLink(token.UserId, "Ayla"), social.InfoResultPayload.AccountInfo!.SocialLink);

        // The login sends the code alone; the platform user id compared below must come from the
        // platform service.
        var code = await b.PlatformCodeAsync();
        var platform = await b.NewClient().LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest(code.ServerAuthCode, true, InfoRequest.All));
        Assert.Equal(code.PlayerId, platform.InfoResultPayload.AccountInfo!.PlatformLink!.PlatformUserId);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. "empty" has no arm of its own and
    /// takes the default, so a new kind without an arm would also be sent as the empty token.
    /// </summary>
    public static TheoryData<string> RefusedSocialTokens => new() { "forged", "altered", "expired", "other app", "not a token", "empty" };

    [SkippableTheory]
    [MemberData(nameof(RefusedSocialTokens))]
    public async Task ASocialTokenTheNetworkDoesNotConfirmForThisGameIsRefused(string kind)
    {
        await using var b = await StartAsync();
        // Issued for every kind, so the forged and altered tokens can carry a user id the network
        // really knows.
        var genuine = await b.SocialTokenAsync("victim", "victim-password", "Victim");
        // Each arm spoils one thing and leaves the rest as it should be, so a refusal points to
        // that one check.
        var token = kind switch
        {
            // Well formed, signed with a key that is not the network's.
            "forged" => new Hoopclash.Outside.Social.AccessTokens(new byte[32], b.Clock).Issue(genuine.UserId, TestBackend.AppId, ["public_profile"], TimeSpan.FromHours(1)),
            // The network's signature over claims changed afterwards (another user id).
            "altered" => Altered(genuine.AccessToken, genuine.UserId, "10999999999999"),
            "expired" => genuine.AccessToken,
            "other app" => (await b.SocialTokenAsync("victim", "victim-password", app: TestBackend.OtherAppId)).AccessToken,
            "not a token" => "not-a-token",
            _ => "",
        };
        // The expired token is the genuine one, unchanged; only time makes it bad. The clock must
        // move after the token is issued, or the token's lifetime would start from the later time.
        if (kind == "expired") b.Clock.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));

        var e = await ErrorOf(() => b.NewClient().LoginWithSocialTokenAsync(new LoginWithSocialTokenRequest(token, true, null)));
        // Status and code are compared as one pair, the same for each kind, so the answer does not
        // tell the client which check failed.
        Assert.Equal((401, BackendErrorCode.InvalidCredentials), (e.HttpStatus, e.Code));
        // The same kind of refusal never made an account.
        Assert.Equal(0L, await b.App.Context.Store.ReadOnceAsync(s => s.ScalarLongAsync("SELECT COUNT(*) FROM players"), default));
    }

    /// <summary>
    /// Swaps text inside a token's body and keeps its signature. The body is what stands before the
    /// first dot: "body.sig" is cut into "body", which is decoded, changed and encoded again, and
    /// ".sig", which is put back as it was. If the text to replace were not in the body, the token
    /// would stay genuine and the login would be accepted.
    /// </summary>
    private static string Altered(string token, string from, string to)
    {
        var dot = token.IndexOf('.');
        var body = System.Text.Encoding.UTF8.GetString(Outside.Secrets.FromBase64Url(token[..dot])).Replace(from, to);
        return Outside.Secrets.Base64Url(System.Text.Encoding.UTF8.GetBytes(body)) + token[dot..];
    }

    /// <summary>
    /// Matched by name in the test below; "other game" is handled where the code is issued, the
    /// others in the switch.
    /// </summary>
    public static TheoryData<string> RefusedPlatformCodes => new() { "used once already", "expired", "other game", "made up" };

    [SkippableTheory]
    [MemberData(nameof(RefusedPlatformCodes))]
    public async Task APlatformCodeWorksOnceWithinMinutesForThisGameOnly(string kind)
    {
        await using var b = await StartAsync();
        // Only "other game" asks for a code of the other app. In the other cases the code starts
        // out good and is spoiled afterwards.
        var code = (await b.PlatformCodeAsync(kind == "other game" ? TestBackend.OtherAppId : TestBackend.AppId)).ServerAuthCode;
        switch (kind)
        {
            // This login must succeed, as an exception here would fail the test; it uses the code
            // up, and the same code is then sent again by another client.
            case "used once already":
                await b.NewClient().LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest(code, true, null));
                break;
            // Exactly five minutes is already too late. The test below takes the other side of the
            // edge.
            case "expired":
                b.Clock.Advance(TimeSpan.FromMinutes(5));
                break;
            case "made up":
                code = "4/" + new string('A', 43);
                break;
        }
        // One request for each kind, with the create flag true, so a refusal cannot be put down to
        // a missing account.
        var e = await ErrorOf(() => b.NewClient().LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest(code, true, null)));
        Assert.Equal((401, BackendErrorCode.InvalidCredentials), (e.HttpStatus, e.Code));
    }

    /// <summary>
    /// At 4 minutes 59 seconds the code still works, and at 5 minutes it is refused above: together
    /// they fix the limit to the second.
    /// </summary>
    [SkippableFact]
    public async Task APlatformCodeJustInsideItsLifetimeWorks()
    {
        await using var b = await StartAsync();
        var code = (await b.PlatformCodeAsync()).ServerAuthCode;
        b.Clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        Assert.True((await b.NewClient().LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest(code, true, null))).NewlyCreated);
    }

    [SkippableFact]
    public async Task WithoutIdentityServicesSocialAndPlatformLoginsAreRefusedNotTrusted()
    {
        // Only the backend loses the addresses. The helpers below still get a real token and a
        // real code, so the refusal is about the missing service and not about bad credentials.
        await using var b = await StartAsync(o => { o.SocialServiceUrl = null; o.PlatformServiceUrl = null; });
        var token = (await b.SocialTokenAsync("someone", "some-password")).AccessToken;
        var code = (await b.PlatformCodeAsync()).ServerAuthCode;
        var social = await ErrorOf(() => b.NewClient().LoginWithSocialTokenAsync(new LoginWithSocialTokenRequest(token, true, null)));
        var platform = await ErrorOf(() => b.NewClient().LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest(code, true, null)));
        foreach (var e in new[] { social, platform })
        {
            // 503 and its own code, unlike the 401 for a bad token: the sign-in could not be
            // checked, which is not the same as having failed the check.
            Assert.Equal((503, BackendErrorCode.SignInServiceUnavailable), (e.HttpStatus, e.Code));
            Assert.Contains("refused", e.ErrorMessage);
        }
    }

    [SkippableFact]
    public async Task CallsWithoutAValidTicketAre401AndChangeNothing()
    {
        await using var b = await StartAsync();
        var anonymous = b.NewClient();
        // This client has not logged in, so it has no ticket to send.
        var e = await ErrorOf(() => anonymous.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", 10)));
        Assert.Equal((401, BackendErrorCode.NotAuthenticated), (e.HttpStatus, e.Code));

        var (c, _) = await b.NewPlayerAsync();
        // The ticket was good when issued and is 25 hours old at the next call.
        b.Clock.Advance(TimeSpan.FromHours(25));
        var expired = await ErrorOf(() => c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", 10)));
        Assert.Equal((401, BackendErrorCode.NotAuthenticated), (expired.HttpStatus, expired.Code));
        // The clock goes back so that the same ticket is valid again and can read the balance. 500
        // and not 490 shows that the refused call took nothing.
        b.Clock.Advance(TimeSpan.FromHours(-25));
        Assert.Equal(500, (await c.GetUserInventoryAsync()).VirtualCurrency["GO"]);
    }

    /// <summary>
    /// Each row is a name and the error code it must give, with 0 for an accepted name. The plain
    /// rows fix the length at 4 to 20: three letters and 21 are refused, four and 20 pass. Rows
    /// expecting NameNotAvailable are compared with "taken name", which another player holds.
    /// </summary>
    [SkippableTheory]
    [InlineData("", BackendErrorCode.InvalidDisplayName)]
    [InlineData("abc", BackendErrorCode.InvalidDisplayName)]
    [InlineData("abcd", 0)]
    [InlineData("a name of 20 letters", 0)]
    [InlineData("a name of 21 lettersx", BackendErrorCode.InvalidDisplayName)]
    // Letters and digits of any script, blanks, "-" and "_"; nothing else.
    [InlineData("Çağrı_İnce-1", 0)]
    [InlineData("dot.name", BackendErrorCode.InvalidDisplayName)]
    [InlineData("Zoë 🇹🇷", BackendErrorCode.InvalidDisplayName)]
    [InlineData(" padded", BackendErrorCode.InvalidDisplayName)]
    [InlineData("TAKEN name", BackendErrorCode.NameNotAvailable)]
    // Lengths in what a reader sees: four accented letters are four characters...
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 0)]
    [InlineData("Zoë Şahin", 0)]
    // ...but a letter may not hide thousands of marks, nor a name hide behind invisible characters.
    [InlineData("abcd\u0301\u0301\u0301\u0301", BackendErrorCode.InvalidDisplayName)]
    [InlineData("taken\u200Bname", BackendErrorCode.InvalidDisplayName)]
    [InlineData("taken\u2060name", BackendErrorCode.InvalidDisplayName)]
    [InlineData("\u202Eeman nekat", BackendErrorCode.InvalidDisplayName)]
    [InlineData("name\u00AD", BackendErrorCode.InvalidDisplayName)]
    [InlineData("tab\tname", BackendErrorCode.InvalidDisplayName)]
    [InlineData("line\nname", BackendErrorCode.InvalidDisplayName)]
    [InlineData("\u3000\u3000\u3000\u3000", BackendErrorCode.InvalidDisplayName)]
    // Look-alikes of the taken name: full-width letters and a ligature are the same name.
    [InlineData("ｔａｋｅｎ name", BackendErrorCode.NameNotAvailable)]
    [InlineData("TAKEN NAME", BackendErrorCode.NameNotAvailable)]
    [InlineData("taken nam\u0065", BackendErrorCode.NameNotAvailable)]
    public async Task DisplayNameRules(string name, int expectedCode)
    {
        await using var b = await StartAsync();
        var (other, _) = await b.NewPlayerAsync();
        // Taken by another player first, or the look-alike rows would find the name free.
        await other.UpdateUserTitleDisplayNameAsync("taken name");
        var (c, _) = await b.NewPlayerAsync();
        // Gives the player an earlier name, so a refused change can be told from one that cleared
        // or replaced it.
        await c.UpdateUserTitleDisplayNameAsync("before");
        if (expectedCode == 0)
        {
            // The answer must hold the name exactly as sent, so letters written with separate
            // accents are not joined on the way.
            Assert.Equal(name, (await c.UpdateUserTitleDisplayNameAsync(name)).DisplayName);
        }
        else
        {
            Assert.Equal(expectedCode, (await ErrorOf(() => c.UpdateUserTitleDisplayNameAsync(name))).Code);
        }
        // Read back by a separate call: the new name is stored if accepted, "before" is still
        // there if not.
        var profile = (await c.GetPlayerCombinedInfoAsync(new InfoRequest { GetProfile = true })).Profile!;
        Assert.Equal(expectedCode == 0 ? name : "before", profile.DisplayName);
    }

    [SkippableFact]
    public async Task ALetterUnderThousandsOfMarksIsNoShortName()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // 4,000 marks on the "d" make 4,004 characters that a reader would count as four, so a
        // limit on visible letters alone would let it pass.
        var name = "abcd" + new string('\u0301', 4000);
        var e = await ErrorOf(() => c.UpdateUserTitleDisplayNameAsync(name));
        Assert.Equal(BackendErrorCode.InvalidDisplayName, e.Code);
        // The same code also stands for a wrong length, so the message is checked to see that the
        // marks were the reason.
        Assert.Contains("marks", e.ErrorMessage);
    }

    [SkippableFact]
    public async Task CombinedInfoCarriesOnlyTheRequestedSections()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // The sections left out must be null rather than empty, so a client can tell "not asked
        // for" from "has none".
        var info = await c.GetPlayerCombinedInfoAsync(InfoRequest.BalancesOnly);
        Assert.NotNull(info.Balances);
        Assert.Null(info.Inventory);
        Assert.Null(info.Statistics);
        Assert.Null(info.TitleData);
        Assert.Null(info.Profile);
        Assert.Null(info.AccountInfo);
    }

    [SkippableFact]
    public async Task CombinedInfoOfAFilledRecordMatchesTheSingleCallsSectionBySection()
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        // Enough for the three purchases below, which cost 60 + 40 + 60 = 160.
        await b.SetBalanceAsync(c, "DI", 500);
        // Six letters and eight hex digits make 14 characters, inside the 20 allowed.
        await c.UpdateUserTitleDisplayNameAsync("Filled" + Guid.NewGuid().ToString("N")[..8]);
        // The same ball is bought twice and not in order of item id, so grouping or sorting by id
        // would show. Each purchase has its own key, or the third could be taken for a repeat of
        // the first.
        foreach (var (item, price) in new[] { ("ball_02", 60), ("ball_01", 40), ("ball_02", 60) })
        {
            await c.PurchaseItemAsync(new PurchaseItemRequest("01", item, price, "DI", Guid.NewGuid().ToString()));
            b.Clock.Advance(TimeSpan.FromSeconds(1)); // distinct purchase times fix the inventory order
        }
        await c.UpdatePlayerStatisticsAsync([new("win", 1), new("basket", 12), new("monthly", 30)]);

        var all = await c.GetPlayerCombinedInfoAsync(InfoRequest.All);
        var inventory = await c.GetUserInventoryAsync();
        Assert.Equal(["ball_02", "ball_01", "ball_02"], all.Inventory!.Select(i => i.ItemId));
        Assert.Equal(inventory.Inventory.Select(i => (i.ItemInstanceId, i.ItemClass, i.DisplayName, i.PurchaseDateUtc)),
            all.Inventory!.Select(i => (i.ItemInstanceId, i.ItemClass, i.DisplayName, i.PurchaseDateUtc)));
        Assert.Equal(inventory.Inventory[0].CustomData, all.Inventory![0].CustomData);
        // 500 - 160 = 340 diamonds. Gold is compared with the login's amount because nothing here
        // spends it.
        Assert.Equal(new Dictionary<string, int> { ["GO"] = login.InfoResultPayload.Balances!["GO"], ["DI"] = 340 }, all.Balances);
        // Sent as win, basket, monthly and expected in order of name.
        Assert.Equal([("basket", 12), ("monthly", 30), ("win", 1)], all.Statistics!.Select(x => (x.Name, x.Value)));
        Assert.StartsWith("Filled", all.Profile!.DisplayName);
        Assert.Equal(all.Profile.DisplayName, all.AccountInfo!.DisplayName);
        Assert.True(all.AccountInfo.HasDevice);

        // Each section asked for alone comes back the same and alone.
        var onlyInventory = await c.GetPlayerCombinedInfoAsync(new InfoRequest { GetInventory = true });
        Assert.Equal(all.Inventory!.Select(i => i.ItemInstanceId), onlyInventory.Inventory!.Select(i => i.ItemInstanceId));
        Assert.Null(onlyInventory.Balances);
        var onlyStatistics = await c.GetPlayerCombinedInfoAsync(new InfoRequest { GetStatistics = true });
        Assert.Equal(all.Statistics, onlyStatistics.Statistics);
        Assert.Null(onlyStatistics.Inventory);
        var onlyAccount = await c.GetPlayerCombinedInfoAsync(new InfoRequest { GetAccountInfo = true });
        Assert.Equal(all.AccountInfo, onlyAccount.AccountInfo);
        Assert.Null(onlyAccount.Profile);
    }
}

public sealed class AccountTestsOnSqlite() : AccountTests(StoreKind.Sqlite);
public sealed class AccountTestsOnPostgres() : AccountTests(StoreKind.Postgres);
