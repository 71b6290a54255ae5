/*
 * Checks the game's ports for push, database and functions against running services, with Player
 * standing for one player's game. A Player records what its ports report, and KeepPresence joins
 * token and connection state into a presence entry as the game would. The tests then follow an
 * invitation from the inviter's friends' map through the function to the invitee's push message.
 * Ports answer through callbacks, so tests wait on Arrivals or a TaskCompletionSource, except the
 * last one, which steps a GameHost on its own thread.
 */
using System.Text.Json.Nodes;
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Outside.Tests;

/// <summary>
/// The game's realtime ports over the real services, driven as presence and invitations drive
/// them: token, connection state, presence with its on-disconnect removal, the friends' map, an
/// invitation through the function and its push message at the invitee.
/// </summary>
public sealed class RealtimeAdapterTests
{
    /// <summary>One player's game: its three ports and what they reported, in order.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// The profile names a folder below the fixture's, and the kept device lives there. Two
        /// Players made one after the other with the same profile therefore act as one installation
        /// started twice. A null social token means a game that is not signed in.
        /// </summary>
        public Player(OutsideFixture f, string profile, string? socialToken)
        {
            Services = new RealtimeServices(f.App.Url, Path.Combine(f.Folder, profile), () => socialToken);
            // Attached before anything enables registration, so the first token is recorded too.
            Services.Push.TokenReceived += t => Events.Add("token " + t);
            Services.Push.MessageReceived += m => Messages.Add(m);
        }

        public RealtimeServices Services { get; }
        public Arrivals<string> Events { get; } = new();
        public Arrivals<IReadOnlyDictionary<string, string>> Messages { get; } = new();
        /// <summary>
        /// Takes the newest token, because a stale one may be replaced, and cuts off the six
        /// characters of "token ". It throws while no token has been reported, so wait for that
        /// event first.
        /// </summary>
        public string Token => Events.All.Last(e => e.StartsWith("token ", StringComparison.Ordinal))[6..];

        /// <summary>What presence does: on every connection the removal, and the entry whenever both a token and a connection exist.</summary>
        public IDisposable KeepPresence(string userId)
        {
            // Shared by Write and the connection callback. Token and connection may come in either
            // order, and whichever comes second finds both present and writes the entry.
            var online = false;
            void Write()
            {
                if (online && Services.Push.Token is { } token) Services.Database.Set("presence/" + userId, token);
            }
            var sub = Services.Database.Subscribe(".info/connected", v =>
            {
                Events.Add("connected " + v);
                online = v is true;
                // Comes before Write, so the entry is not set on a connection that has no removal
                // registered.
                if (online) Services.Database.RemoveOnDisconnect("presence/" + userId);
                Write();
            });
            // Must be attached before registration is enabled, or a token reported at once would
            // be missed.
            Services.Push.TokenReceived += _ => Write();
            Services.Push.EnableTokenRegistration();
            // Disposing the result ends only the connection subscription. The token handler stays
            // attached for the life of the Player.
            return sub;
        }

        /// <summary>Waits until the player's own entry holds its token.</summary>
        public async Task EntryWrittenAsync(string userId)
        {
            var own = new Arrivals<string>();
            // Waits for a token first, since Token throws without one and the last wait here
            // compares against it.
            await Events.FirstAsync(e => e.StartsWith("token ", StringComparison.Ordinal));
            using var watch = Services.Database.Subscribe("presence/" + userId, v => own.Add(v as string ?? "none"));
            await own.FirstAsync(v => v == Token);
        }

        public void Dispose() => Services.Dispose();
    }

    private static Task<object?> ReadAsync(Player p, string path)
    {
        // Turns the callback into a task. Running continuations asynchronously keeps the rest of
        // the test from executing inside the adapter's callback, and the cap turns a missing
        // answer into a failure instead of a hang.
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.Services.Database.ReadOnce(path, done.SetResult);
        return done.Task.WaitAsync(Arrivals<int>.Cap);
    }

    [Fact]
    public async Task FriendsSeeEachOtherAndAnInvitationArrivesFromTheVerifiedInviter()
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        using var ann = new Player(f, "ann", t.Ann.AccessToken);
        using var bob = new Player(f, "bob", t.Bob.AccessToken);
        using var annPresence = ann.KeepPresence(t.Ann.UserId);
        using var bobPresence = bob.KeepPresence(t.Bob.UserId);
        await bob.Events.FirstAsync(e => e.StartsWith("token ", StringComparison.Ordinal));
        await ann.Events.FirstAsync(e => e == "connected True");

        // Ann's friends' map holds Bob's token once his entry is written.
        var seen = new Arrivals<string>();
        // Flattens the map to "id=token" pairs joined by commas, with "none" for an absent map.
        // Bob is Ann's only friend, so his single pair is the whole text.
        using var watch = ann.Services.Database.Subscribe("presence", v => seen.Add(v is IReadOnlyDictionary<string, object?> map ? string.Join(",", map.Select(e => e.Key + "=" + e.Value)) : "none"));
        await seen.FirstAsync(s => s == t.Bob.UserId + "=" + bob.Token);
        var read = (IReadOnlyDictionary<string, object?>)(await ReadAsync(ann, "presence"))!;
        // Ann keeps presence as well, yet her own id is not among the keys.
        Assert.Equal([t.Bob.UserId], read.Keys);

        var accepted = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var body = new JsonObject { ["data"] = new JsonObject { ["token"] = (string)read[t.Bob.UserId]!, ["fbid"] = "42", ["name"] = "Mallory", ["mode"] = "1" } }.ToJsonString();
        ann.Services.Functions.Call("sendMessage", body, accepted.SetResult);

        Assert.True(await accepted.Task.WaitAsync(Arrivals<int>.Cap));
        var message = await bob.Messages.FirstAsync(_ => true);
        // The function replaced the claimed "42" and "Mallory" with Ann's verified id and name,
        // and kept the mode.
        Assert.Equal(new Dictionary<string, string> { ["fbid"] = t.Ann.UserId, ["name"] = "Ann Ak", ["mode"] = "1" }, message);

        // Bob quits: his entry goes, and Ann's map says so.
        var mark = seen.Count;
        // The using declaration disposes Bob again at the end, so disposal has to tolerate a
        // second call. The mark taken before makes the wait skip any "none" seen before his entry
        // existed.
        bob.Dispose();
        await seen.FirstAsync(s => s == "none", mark);
    }

    [Fact]
    public async Task TheKeptTokenArrivesBeforeTheConnectionAndTheEntryFollowsIt()
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        string first;
        // The first run only registers a device and leaves it in the profile folder. It is
        // disposed before the second run opens the same folder.
        using (var once = new Player(f, "bob", t.Bob.AccessToken))
        {
            once.Services.Push.EnableTokenRegistration();
            first = (await once.Events.FirstAsync(e => e.StartsWith("token ", StringComparison.Ordinal)))[6..];
        }
        var kept = Path.Combine(f.Folder, "bob", PushMessagingAdapter.DeviceFileName);
        // The file holds the device's secret, so only its owner may read or write it. Windows has
        // no such mode to ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));

        using var bob = new Player(f, "bob", t.Bob.AccessToken);
        using var presence = bob.KeepPresence(t.Bob.UserId);
        await bob.Events.FirstAsync(e => e == "connected True");

        // KeepPresence subscribes before it enables registration, so the disconnected state comes
        // first. The token is read from the kept file and needs no connection, which puts it
        // before "connected True".
        Assert.Equal(["connected False", "token " + first, "connected True"], bob.Events.All.Take(3));
        using var ann = new Player(f, "ann", t.Ann.AccessToken);
        Assert.Equal(first, ((IReadOnlyDictionary<string, object?>)(await ReadAsync(ann, "presence"))!)[t.Bob.UserId]);
    }

    [Fact]
    public async Task ADeviceTheServiceDoesNotKnowIsRegisteredAgain()
    {
        // A kept device from another installation of the services (or from before their data were reset).
        await using var f = await OutsideFixture.StartAsync();
        var kept = Path.Combine(f.Folder, "bob", PushMessagingAdapter.DeviceFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        // Plants a device that this service never issued, in the form the adapter reads back.
        File.WriteAllText(kept, "{\"Token\":\"stale-token\",\"Secret\":\"stale-secret\"}");
        // No social token is given: registering a device and receiving pushes work without signing
        // in.
        using var bob = new Player(f, "bob", null);

        bob.Services.Push.EnableTokenRegistration();

        // The stale token is still reported first, because it is read before the service can
        // reject it. The wait skips it and takes the replacement.
        var fresh = await bob.Events.FirstAsync(e => e.StartsWith("token ", StringComparison.Ordinal) && e != "token stale-token");
        Assert.Equal(["token stale-token", fresh], bob.Events.All.Where(e => e.StartsWith("token ", StringComparison.Ordinal)));
        // The replacement must also be written to the file, or the next start would begin with the
        // stale device again.
        Assert.Contains(fresh[6..], File.ReadAllText(kept));
        // The new device receives.
        await f.App.Realtime.Push.SendAsync(fresh[6..], new Dictionary<string, string> { ["marker"] = "m" });
        await bob.Messages.FirstAsync(m => m.GetValueOrDefault("marker") == "m");
    }

    [Fact]
    public async Task AnInvitationToANonFriendIsReportedRefused()
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        using var cid = new Player(f, "cid", t.Cid.AccessToken);
        using var presence = cid.KeepPresence(t.Cid.UserId);
        // Cid's entry must exist before Ann calls. Otherwise the refusal could mean that nobody
        // online holds the token, not that the two are not friends.
        await cid.EntryWrittenAsync(t.Cid.UserId);
        using var ann = new Player(f, "ann", t.Ann.AccessToken);

        var accepted = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ann.Services.Functions.Call("sendMessage", new JsonObject { ["data"] = new JsonObject { ["token"] = cid.Token, ["fbid"] = t.Ann.UserId, ["name"] = "Ann Ak", ["mode"] = "0" } }.ToJsonString(), accepted.SetResult);

        // The port reports a refusal as false, without the status or a reason.
        Assert.False(await accepted.Task.WaitAsync(Arrivals<int>.Cap));
        // Ann cannot read Cid's entry either.
        Assert.Null(await ReadAsync(ann, "presence"));
    }

    [Fact]
    public async Task EveryAnswerReachesTheGameOnTheFrameThread()
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        using var bob = new Player(f, "bob", t.Bob.AccessToken);
        using var bobPresence = bob.KeepPresence(t.Bob.UserId);
        // The last await of this test. From here on it must stay on one thread, because an await
        // could resume on another and the thread comparison would lose its meaning.
        await bob.EntryWrittenAsync(t.Bob.UserId);

        using var host = new GameHost();
        var frameThread = Environment.CurrentManagedThreadId;
        var threads = new List<(string What, int Thread)>();
        // Notes which thread runs each callback, for the check at the end.
        void Seen(string what) => threads.Add((what, Environment.CurrentManagedThreadId));
        using var ann = new Player(f, "ann", t.Ann.AccessToken);
        string? token = null;
        bool? sent = null;
        ann.Services.Push.TokenReceived += _ => Seen("token");
        ann.Services.Push.EnableTokenRegistration();
        using var connected = ann.Services.Database.Subscribe(".info/connected", v => Seen("connected " + v));
        using var map = ann.Services.Database.Subscribe("presence", _ => Seen("presence"));
        // Both the proof of a read and the source of the token that the invitation below needs. A
        // null token means no answer yet.
        ann.Services.Database.ReadOnce("presence/" + t.Bob.UserId, v => { Seen("read"); token = v as string; });
        Until(host, () => token != null, "Bob's entry");
        ann.Services.Functions.Call("sendMessage", new JsonObject { ["data"] = new JsonObject { ["token"] = token, ["fbid"] = "", ["name"] = "", ["mode"] = "0" } }.ToJsonString(), ok => { Seen("sent"); sent = ok; });
        // Waits until every kind of callback has come at least once, so that the check below
        // covers them all. The read was already awaited above.
        Until(host, () => sent != null && threads.Any(x => x.What == "connected True") && threads.Any(x => x.What == "token") && threads.Any(x => x.What == "presence"), "the answers");

        // Bob's game runs in this process too: its message is handed over between frames as well.
        Until(host, () => bob.Messages.Count > 0, "Bob's message");

        Assert.True(sent);
        Assert.All(threads, x => Assert.Equal(frameThread, x.Thread));
        // The body left the id and name empty, so this id can only come from Ann's verified token.
        Assert.Equal(t.Ann.UserId, bob.Messages.All[0]["fbid"]);
    }

    /// <summary>Steps the host until the condition holds; network answers arrive between frames.</summary>
    private static void Until(GameHost host, Func<bool> condition, string what)
    {
        // The limit is measured in real time, as the answers come over a real network connection.
        // The condition is tested on the thread that steps the host, and the short sleep leaves
        // the network time between frames.
        var limit = DateTime.UtcNow + Arrivals<int>.Cap;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for " + what);
            host.Step();
            Thread.Sleep(5);
        }
    }
}
