/*
 * Runs a load test from one loop that wakes about every 50 ms and works in a fixed order: start
 * the next client, take in the lines the clients wrote, hand out searches, look for dead clients,
 * then sample and print. Handle turns each line into state on its GameClient and counts in
 * Figures, and Schedule gives orders to the clients left ready. The outcome of a pair gathers on
 * its PairSearch until Returned judges it. After the deadline no searches go out, and the loop
 * ends once all clients are gone or the drain time is over.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Hoopclash.Soak;

/// <summary>
/// Drives the clients for the soak's time. A client that is ready either visits the shop (its first
/// turn and every third one) or searches: most searches go out in pairs, both clients of a pair sent
/// the same room key at the same instant (the relay must put them together rather than each with the
/// computer); the rest go alone, to a few keys only, so lone searches meet each other or a pair's.
/// Every line a client writes is counted in <see cref="SoakFigures"/>; a client silent for too long
/// is stuck, killed and started again.
/// </summary>
public sealed class SoakRun
{
    /// <summary>
    /// An amateur key is sent only if both clients of the pair hold at least 250 gold; Schedule
    /// turns it into the beginner key otherwise.
    /// </summary>
    public static readonly string[] PairKeys = ["shooting_race beginner", "shooting_race amateur", "attack_defend beginner", "attack_defend amateur"];
    /// <summary>
    /// Beginner keys only, since a lone search is sent without looking at the client's gold.
    /// </summary>
    public static readonly string[] SoloKeys = ["shooting_race beginner", "attack_defend beginner"];
    /// <summary>
    /// The chance that a client due to search asks for a partner. One that finds none within
    /// PartnerWait goes out alone, so the share really sent in pairs can be lower.
    /// </summary>
    private const double PairShare = 0.6;
    private static readonly TimeSpan PartnerWait = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan StartSpacing = TimeSpan.FromMilliseconds(500);
    /// <summary>
    /// Counted from the client's Since. Ready clients are exempt, as they are waiting for an order
    /// from this class.
    /// </summary>
    private static readonly TimeSpan StuckAfter = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan Drain = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan PrintEvery = TimeSpan.FromSeconds(30);

    private readonly SoakArgs _args;
    private readonly IReadOnlyList<string> _servers;
    private readonly IReadOnlyList<ServerNode> _nodes;
    /// <summary>
    /// Handed to every client and emptied only by the loop in RunAsync, so the plain collections
    /// below need no locks.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<GameClient> _clients = new();
    /// <summary>
    /// Holds a client only while it is ready and waiting for a search order; true means it wants a
    /// partner. The entry must go whenever an order is sent or the client is restarted, or Schedule
    /// could order it twice.
    /// </summary>
    private readonly Dictionary<GameClient, bool> _wantsPair = new();
    /// <summary>
    /// A fixed seed repeats the same series of draws, though the timing of the clients still
    /// decides who gets which draw.
    /// </summary>
    private readonly Random _random = new(20261223);
    private readonly List<PairSearch> _pairs = new();

    /// <summary>
    /// There must be at least one server, because NodeOf divides by their count, and node names
    /// must differ, because each name keys its own list of samples.
    /// </summary>
    public SoakRun(SoakArgs args, IReadOnlyList<string> servers, IReadOnlyList<ServerNode> nodes)
    {
        _args = args;
        _servers = servers;
        _nodes = nodes;
    }

    public SoakFigures Figures { get; } = new();
    /// <summary>Per node: samples of its process over the run.</summary>
    public Dictionary<string, List<ProcSample>> Samples { get; } = new();
    public TimeSpan Played { get; private set; }

    public async Task RunAsync()
    {
        var began = DateTime.UtcNow;
        var deadline = began + _args.Duration;
        for (var i = 0; i < _args.Clients; i++) _clients.Add(new GameClient(i, _lines));
        var started = 0;
        DateTime nextStart = began, nextSample = began, nextPrint = began + PrintEvery;
        var printedMatches = 0;
        foreach (var n in _nodes) Samples[n.Name] = new List<ProcSample>();
        Console.WriteLine($"soak: {_args.Clients} clients for {_args.Duration.TotalMinutes:0.#} min on {string.Join(", ", _servers)}");
        while (true)
        {
            var now = DateTime.UtcNow;
            if (started < _clients.Count && now >= nextStart)
            {
                // One at a time: the sign-ins of a crowd on one address would meet the login rate limit.
                var c = _clients[started++];
                c.Start(_servers[NodeOf(c)], _args.AiWait, _args.Work);
                // Counted from this pass and not from the planned time, so a slow pass is not
                // followed by a burst: ten clients take at least 4.5 s to start.
                nextStart = now + StartSpacing;
            }
            while (_lines.TryDequeue(out var line)) Handle(line, now >= deadline);
            // Runs after the lines are handled, so a client that has just reported ready can get
            // its order in the same pass.
            if (now < deadline) Schedule(now);
            else
            {
                // Time is up: whoever waits for an order (a partner, most often) quits now.
                foreach (var c in _clients.Where(c => c.State == ClientState.Ready))
                {
                    _wantsPair.Remove(c);
                    c.Send("quit");
                    // Gone means told to quit, not yet exited. Set at once, it keeps Watch from
                    // counting the coming exit as an error.
                    c.SetState(ClientState.Gone);
                }
            }
            Watch(now, deadline);
            if (now >= nextSample)
            {
                foreach (var n in _nodes) if (ProcSampler.Read(n.ProcessId) is { } s) Samples[n.Name].Add(s);
                nextSample = now + SampleEvery;
            }
            if (now >= nextPrint)
            {
                Console.WriteLine(Line(now - began, Figures.Matches - printedMatches, PrintEvery));
                printedMatches = Figures.Matches;
                nextPrint = now + PrintEvery;
            }
            if (now >= deadline && _clients.All(c => c.State == ClientState.Gone)) break;
            // Matches under way at the deadline get this long to finish; what remains is counted
            // as an error and killed, which bounds the loop.
            if (now >= deadline + Drain)
            {
                foreach (var c in _clients.Where(c => c.State != ClientState.Gone))
                {
                    Figures.Error($"client still {c.State.ToString().ToLowerInvariant()} at the end");
                    c.Kill();
                    c.SetState(ClientState.Gone);
                }
                break;
            }
            await Task.Delay(50);
        }
        // The configured time without the drain, so it is not the wall time of the whole run.
        Played = _args.Duration;
        foreach (var c in _clients)
        {
            if (!await c.WaitForExitAsync(TimeSpan.FromSeconds(30))) Figures.Error("client did not quit");
            c.Dispose();
        }
    }

    private string Line(TimeSpan at, int matches, TimeSpan over)
    {
        var states = string.Join(" ", Enum.GetValues<ClientState>().Select(s => (s, n: _clients.Count(c => c.State == s))).Where(x => x.n > 0).Select(x => $"{x.s.ToString().ToLowerInvariant()} {x.n}"));
        // Looks back as many samples as fit in the period: 30 s / 2 s = 15, so with 40 samples it
        // compares index 24 with 39. With fewer than 16 it starts from the first one, and with
        // fewer than two only the name is printed.
        var nodes = string.Join(" ", Samples.Select(kv => kv.Value.Count >= 2
            ? $"{kv.Key} cpu {ProcSampler.CpuPercent(kv.Value[Math.Max(0, kv.Value.Count - 1 - (int)(over / SampleEvery))], kv.Value[^1]):0}% rss {kv.Value[^1].RssBytes / 1048576.0:0} MB"
            : kv.Key));
        // The rate is scaled to a minute: 6 new matches over 30 s print as +12.0/min.
        return string.Create(CultureInfo.InvariantCulture,
            $"soak: {at.TotalSeconds,5:0}s  matches {Figures.Matches,4} (+{matches / over.TotalMinutes:0.0}/min)  errors {Figures.Errors.Values.Sum()}  [{states}]  {nodes}");
    }

    private void Handle(string line, bool ending)
    {
        var words = line.Split(' ');
        // A line is "INDEX EVENT ..."; one without a known client's number in front is dropped
        // uncounted.
        if (words.Length < 2 || !int.TryParse(words[0], out var index) || index >= _clients.Count) return;
        var c = _clients[index];
        switch (words[1])
        {
            case "ready" when words.Length >= 5:
                c.PlayerId = words[2];
                c.Gold = int.Parse(words[3], CultureInfo.InvariantCulture);
                c.Diamonds = int.Parse(words[4], CultureInfo.InvariantCulture);
                // Comes after PlayerId is set, since Returned compares the players' ids to tell
                // whether a pair met.
                Returned(c);
                c.SearchKey = c.Room = c.Opponent = null;
                // Counts ready reports: numbers 1, 4 and 7 lead to the shop, 2, 3, 5 and 6 to a
                // search.
                c.Cycles++;
                c.SetState(ClientState.Ready);
                if (ending)
                {
                    c.Send("quit");
                    c.SetState(ClientState.Gone);
                }
                else if (c.Cycles % 3 == 1)
                {
                    Figures.ShopVisits++;
                    c.Send("shop");
                    c.SetState(ClientState.Shopping);
                }
                else _wantsPair[c] = _random.NextDouble() < PairShare;
                break;
            case "searching":
                c.SearchKey = words.Length > 2 ? words[2] : null;
                c.SetState(ClientState.Searching);
                break;
            case "matched" when words.Length >= 5:
                c.Room = words[4];
                c.Opponent = words[2] == "human" ? words[3] : "computer";
                // Kept on the pair as well, because the client's own Opponent is cleared at its
                // next ready, perhaps before the partner is back.
                if (c.Pair is { } p)
                {
                    if (p.A == c) p.OpponentOfA = c.Opponent;
                    else p.OpponentOfB = c.Opponent;
                }
                else if (words[2] == "human") Figures.SoloWithPeople++;
                c.SetState(ClientState.Playing);
                break;
            case "result" when words.Length >= 4:
                Figures.Results++;
                // Counts two per match: a computer match has one reporting client and adds 2,
                // while a match of two people adds 1 from each side.
                Figures.MatchesByKey[words[3]] = Figures.MatchesByKey.GetValueOrDefault(words[3]) + (c.Opponent == "computer" ? 2 : 1);
                if (c.Opponent == "computer") Figures.ComputerMatches++;
                else if (c.Room != null)
                {
                    // Both sides report the same room, and the set makes that one match.
                    Figures.HumanRooms.Add(c.Room);
                    if (!Figures.HumanResults.TryGetValue(c.Room, out var list)) Figures.HumanResults[c.Room] = list = new List<string>();
                    list.Add(words[2]);
                }
                break;
            // For example, "3 error login E5:shop" is counted under "login E5", so errors that
            // differ only after the colon share one count.
            case "error":
                // "error KIND DETAIL[:what]": counted by kind and the detail's code.
                Figures.Error(words.Length > 3 ? words[2] + " " + words[3].Split(':')[0] : words.Length > 2 ? words[2] : "unknown");
                break;
            case "op" when words.Length >= 3:
                if (words[2] == "receipt" && words.Length > 3) Figures.Receipts.Add(words[3]);
                else if (words[2] == "purchase") Figures.Purchases++;
                else if (words[2] == "open-bag") Figures.BagsOpened++;
                else if (words[2] == "video-no-fill") Figures.VideosNotFilled++;
                break;
        }
    }

    // A pair is counted once both of its clients have come back (ready again, or dead).
    private void Returned(GameClient c)
    {
        if (c.Pair is not { } p) return;
        // Cleared first, so a client is counted as back only once per pair, even if it dies after
        // its ready.
        c.Pair = null;
        if (p.A == c) p.ReturnedA = true;
        else p.ReturnedB = true;
        if (!p.ReturnedA || !p.ReturnedB) return;
        var cross = NodeOf(p.A) != NodeOf(p.B);
        if (cross) Figures.CrossPairsSent++;
        // Each must name the other. A missing opponent is tested next, so a pair with one side
        // unmatched and the other against the computer counts as failed.
        if (p.OpponentOfA == p.B.PlayerId && p.OpponentOfB == p.A.PlayerId)
        {
            Figures.PairsMet++;
            if (cross) Figures.CrossPairsMet++;
        }
        else if (p.OpponentOfA == null || p.OpponentOfB == null) Figures.PairsFailed++;
        else if (p.OpponentOfA == "computer" || p.OpponentOfB == "computer") Figures.PairsWithComputer++;
        else Figures.PairsWithOthers++;
    }

    private void Schedule(DateTime now)
    {
        // Longest waiting first, so the oldest request for a partner is served first.
        var waiting = _clients.Where(c => c.State == ClientState.Ready && _wantsPair.ContainsKey(c)).OrderBy(c => c.Since).ToList();
        var pairing = waiting.Where(c => _wantsPair[c]).ToList();
        while (pairing.Count >= 2)
        {
            // With several nodes, a partner on another node where there is one: those must meet through the directory.
            var a = pairing[0];
            var b = pairing.Skip(1).FirstOrDefault(x => NodeOf(x) != NodeOf(a)) ?? pairing[1];
            pairing.Remove(a);
            pairing.Remove(b);
            var key = PairKeys[_random.Next(PairKeys.Length)];
            // Both must afford the key, so one client with 240 gold moves the whole pair to
            // beginner.
            if (a.Gold < 250 || b.Gold < 250) key = key.Replace("amateur", "beginner", StringComparison.Ordinal);
            var pair = new PairSearch(a, b, key.Replace(' ', '/'));
            _pairs.Add(pair);
            Figures.PairsSent++;
            // The same key, written to both at the same instant.
            foreach (var c in new[] { a, b }) { c.Pair = pair; _wantsPair.Remove(c); }
            a.Send("search " + key);
            b.Send("search " + key);
            a.SetState(ClientState.Searching);
            b.SetState(ClientState.Searching);
        }
        // Clients just paired are filtered out here, as their entries are gone. At most one that
        // wants a partner is left, and it waits out PartnerWait before going alone.
        foreach (var c in waiting.Where(c => c.State == ClientState.Ready && _wantsPair.ContainsKey(c)))
        {
            if (_wantsPair[c] && now - c.Since < PartnerWait) continue;
            _wantsPair.Remove(c);
            Figures.SoloSearches++;
            c.Send("search " + SoloKeys[_random.Next(SoloKeys.Length)]);
            c.SetState(ClientState.Searching);
        }
    }

    /// <summary>
    /// Spreads clients evenly and keeps each on the same server after a restart: with 3 servers,
    /// client 7 is on index 1.
    /// </summary>
    private int NodeOf(GameClient c) => c.Index % _servers.Count;

    private void Watch(DateTime now, DateTime deadline)
    {
        foreach (var c in _clients)
        {
            if (c.State == ClientState.Gone || !c.Started) continue;
            var exited = c.HasExited;
            var stuck = !exited && c.State != ClientState.Ready && now - c.Since > StuckAfter;
            if (!exited && !stuck) continue;
            Figures.Error(exited ? "client exited" : "client stuck " + c.State.ToString().ToLowerInvariant());
            c.Kill();
            // Without this the partner's pair would never be complete. The pair still counts as
            // met if both had reported each other before the exit.
            Returned(c);
            _wantsPair.Remove(c);
            if (now < deadline) c.Start(_servers[NodeOf(c)], _args.AiWait, _args.Work);
            else c.SetState(ClientState.Gone);
        }
    }
}
