using System.Collections.Concurrent;

namespace Hoopclash.Soak;

/// <summary>What a client is doing, as the soak sees it.</summary>
public enum ClientState { Starting, Ready, Searching, Playing, Shopping, Gone }

/// <summary>One headless game process in --soak mode, and what the soak knows of it.</summary>
public sealed class GameClient : IDisposable
{
    private readonly ConcurrentQueue<string> _lines;
    private ChildProcess? _process;

    public GameClient(int index, ConcurrentQueue<string> lines)
    {
        Index = index;
        _lines = lines;
    }

    public int Index { get; }
    public string Profile => $"soak{Index:00}";
    public string? PlayerId { get; set; }
    public ClientState State { get; set; } = ClientState.Starting;
    /// <summary>When the state last changed (a client that stays busy too long is stuck).</summary>
    public DateTime Since { get; set; } = DateTime.UtcNow;
    public int Cycles { get; set; }
    public int Gold { get; set; }
    public int Diamonds { get; set; }
    /// <summary>The pair search this client is part of, if any.</summary>
    public PairSearch? Pair { get; set; }
    public string? SearchKey { get; set; }
    public string? Room { get; set; }
    public string? Opponent { get; set; }
    public bool Started => _process != null;
    public bool HasExited => _process?.HasExited ?? false;

    public void Start(string server, int aiWait, string work)
    {
        var dir = Directory.CreateDirectory(Path.Combine(work, "clients")).FullName;
        var env = new Dictionary<string, string> { ["HOOPCLASH_DATA_DIR"] = Path.Combine(work, "data") };
        var args = new[] { "--headless", "--soak", "--server", server, "--profile", Profile, "--login", "guest", "--ai-wait", aiWait.ToString() };
        _process?.Dispose();
        _process = ChildProcess.Start(SoakPaths.DesktopDll, args, env, Path.Combine(dir, Profile + ".log"), line =>
        {
            if (line.StartsWith("SOAK ", StringComparison.Ordinal)) _lines.Enqueue(Index + " " + line[5..]);
        });
        SetState(ClientState.Starting);
    }

    public void SetState(ClientState state)
    {
        State = state;
        Since = DateTime.UtcNow;
    }

    public void Send(string order) => _process?.Send(order);

    public Task<bool> WaitForExitAsync(TimeSpan patience) => _process?.WaitForExitAsync(patience) ?? Task.FromResult(true);

    public void Kill() => _process?.Kill();

    public void Dispose() => _process?.Dispose();
}

/// <summary>Two clients sent the same room key at the same instant; did they meet?</summary>
public sealed class PairSearch(GameClient a, GameClient b, string key)
{
    public GameClient A { get; } = a;
    public GameClient B { get; } = b;
    public string Key { get; } = key;
    public string? OpponentOfA { get; set; }
    public string? OpponentOfB { get; set; }
    public bool ReturnedA { get; set; }
    public bool ReturnedB { get; set; }
}
