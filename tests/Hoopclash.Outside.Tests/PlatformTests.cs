/*
 * Covers the life of a server auth code, then how the game's adapter makes, keeps and reuses a
 * device's account. Redemption plays the part of the game server: it trades a code and the client
 * secret for a player id, which the tests compare to tell whether two sign-ins are the same
 * account. The adapter stores the account in a file, so a second adapter on the same path stands
 * for a later start of the game. No engine host runs here; the adapter's callbacks are awaited as
 * tasks.
 */
using Hoopclash.Outside.Client;
using Hoopclash.Platform;

namespace Hoopclash.Outside.Tests;

/// <summary>The platform game services on loopback and the game's adapter over them.</summary>
public sealed class PlatformTests
{
    /// <summary>
    /// The second value is "player" when the redemption should succeed, otherwise the error name
    /// the service should answer with.
    /// </summary>
    public static TheoryData<string, string> Redemptions => new()
    {
        // What happens before the game server redeems a fresh code, and what it gets.
        { "nothing", "player" },
        { "redeemed once already", "invalid_grant" },
        { "4 min 59 s pass", "player" },
        { "5 min pass", "invalid_grant" },
        { "wrong client secret", "invalid_client" },
        { "a made-up code", "invalid_grant" },
    };

    [Theory]
    [MemberData(nameof(Redemptions))]
    public async Task AServerCodeRedeemsOnceWithinMinutesForItsGameServerOnly(string before, string expected)
    {
        await using var f = await OutsideFixture.StartAsync();
        var p = f.Platform();
        var account = await p.CreateAccountAsync(null);
        var code = (await p.SignInAsync(account, OutsideFixture.AppId)).ServerAuthCode;
        var secret = OutsideFixture.ClientSecret;
        switch (before)
        {
            case "redeemed once already": await p.RedeemAsync(code, OutsideFixture.AppId, secret); break;
            // 299 seconds is the last whole second at which the code still works; at exactly 300,
            // the next case, it is refused.
            case "4 min 59 s pass": f.Clock.Advance(TimeSpan.FromSeconds(299)); break;
            case "5 min pass": f.Clock.Advance(TimeSpan.FromMinutes(5)); break;
            // The code itself stays fresh, so the error must name the client and not the grant.
            case "wrong client secret": secret = "guessed-secret"; break;
            // Keeps the shape of a real code but changes its letters: "4/ab1" would become
            // "4/AB1", which was never issued.
            case "a made-up code": code = "4/" + code[2..].ToUpperInvariant(); break;
        }

        if (expected == "player")
        {
            Assert.Equal(account.AccountId, (await p.RedeemAsync(code, OutsideFixture.AppId, secret)).PlayerId);
            return;
        }
        var e = await Assert.ThrowsAsync<OutsideException>(() => p.RedeemAsync(code, OutsideFixture.AppId, secret));
        Assert.Equal(expected, e.Error.Error);
    }

    [Fact]
    public async Task ADevicesAccountIsMadeOnceKeptInItsFolderAndSignsInSilentlyAfter()
    {
        await using var f = await OutsideFixture.StartAsync();
        // The "profile" folder is not created by the test, so the adapter has to make it when it
        // saves the account.
        var file = Path.Combine(f.Folder, "profile", PlatformGameServicesAdapter.AccountFileName);
        // One sheet serves both adapters, so its count covers both starts of the game.
        var sheet = new AnsweringSheet(true);

        using (var first = new PlatformGameServicesAdapter(f.Platform(), OutsideFixture.AppId, file, sheet))
        {
            // Silent on a device without an account: nothing to sign in with, and nothing is asked.
            Assert.False((await Authenticate(first, silent: true)).Ok);
            Assert.Equal(0, sheet.Shown);
            Assert.True((await Authenticate(first, silent: false)).Ok);
            Assert.Equal(1, sheet.Shown);
            Assert.True(File.Exists(file));
            Assert.NotEmpty(first.ServerAuthCode);
        }
        // Takes a code through a separate silent sign-in to learn which player the file stands
        // for; the later codes are compared with it.
        var firstPlayer = await Redeem(f, await CodeOf(file, f));

        // A later start of the same profile signs the same account in without the sheet.
        using var again = new PlatformGameServicesAdapter(f.Platform(), OutsideFixture.AppId, file, sheet);
        Assert.True((await Authenticate(again, silent: true)).Ok);
        Assert.Equal(1, sheet.Shown);
        // Held before another code is asked for, so that both can be redeemed below. Getting the
        // second does not cancel the first.
        var code1 = again.ServerAuthCode;

        // Re-authentication gives a new code; each redeems once, for the same player.
        var next = new TaskCompletionSource<string>();
        again.GetAnotherServerAuthCode(true, next.SetResult);
        var code2 = await next.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(code1, code2);
        Assert.Equal(firstPlayer, await Redeem(f, code1));
        Assert.Equal(firstPlayer, await Redeem(f, code2));
    }

    [Fact]
    public async Task DecliningTheSheetMakesNoAccount()
    {
        await using var f = await OutsideFixture.StartAsync();
        var file = Path.Combine(f.Folder, PlatformGameServicesAdapter.AccountFileName);
        using var adapter = new PlatformGameServicesAdapter(f.Platform(), OutsideFixture.AppId, file, new AnsweringSheet(false));
        var (ok, error) = await Authenticate(adapter, silent: false);
        Assert.False(ok);
        Assert.Contains("cancelled", error);
        // Declining must leave no trace: no file that a later silent sign-in could use, and an
        // empty code, not null.
        Assert.False(File.Exists(file));
        Assert.False(adapter.IsAuthenticated);
        Assert.Equal("", adapter.ServerAuthCode);
    }

    private static async Task<(bool Ok, string Error)> Authenticate(PlatformGameServicesAdapter a, bool silent)
    {
        // Turns the callback into a task. A second callback would make SetResult throw, and one
        // that never comes ends in a timeout after 30 seconds.
        var done = new TaskCompletionSource<(bool, string)>();
        a.Authenticate(silent, (ok, error) => done.SetResult((ok, error)));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private static async Task<string> CodeOf(string file, OutsideFixture f)
    {
        // No sheet is passed, so this works only when the file already holds an account.
        using var a = new PlatformGameServicesAdapter(f.Platform(), OutsideFixture.AppId, file);
        Assert.True((await Authenticate(a, silent: true)).Ok);
        return a.ServerAuthCode;
    }

    private static async Task<string> Redeem(OutsideFixture f, string code) =>
        (await f.Platform().RedeemAsync(code, OutsideFixture.AppId, OutsideFixture.ClientSecret)).PlayerId;

    /// <summary>
    /// Answers at once, inside Show, with the fixed choice, and counts how often the player would
    /// have been asked.
    /// </summary>
    private sealed class AnsweringSheet(bool answer) : IPlatformSignInSheet
    {
        public int Shown { get; private set; }
        public void Show(Action<bool> onAnswer) { Shown++; onAnswer(answer); }
    }
}
