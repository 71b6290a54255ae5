/*
 * Runs the outside services for one test and hands out clients for them. StartAsync makes a
 * temporary folder and then goes through RestartAsync, which a test can call again to bring the
 * services up on the same database. The folder, clock and log belong to the fixture and outlive a
 * restart, while the app and its options are made anew. Disposal closes clients, app and pooled
 * database connections before it deletes the folder.
 */
using System.Collections.Concurrent;
using Hoopclash.Outside.Client;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Outside.Tests;

/// <summary>A clock the test steps by hand.</summary>
public sealed class SteppedClock : TimeProvider
{
    /// <summary>
    /// Starts at a fixed moment and moves only through Advance. Only GetUtcNow is overridden, so
    /// timers and timestamps taken from this provider still follow real time.
    /// </summary>
    private DateTimeOffset _now = new(2026, 5, 1, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// The outside services on loopback with a database of their own, a stepped clock and every log
/// line they write (at every level) kept for the test to read.
/// </summary>
public sealed class OutsideFixture : IAsyncDisposable
{
    public const string AppId = OutsideOptions.GameAppId;
    public const string AppSecret = "fixture-app-secret";
    public const string ClientSecret = "fixture-client-secret";

    private readonly List<IDisposable> _clients = new();

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "hc-outside-" + Guid.NewGuid().ToString("N"));
    public SteppedClock Clock { get; } = new();
    public ConcurrentQueue<string> Log { get; } = new();
    public OutsideApp App { get; private set; } = null!;
    public string DbPath => Path.Combine(Folder, "outside.db");

    public static async Task<OutsideFixture> StartAsync(Action<OutsideOptions>? configure = null)
    {
        var f = new OutsideFixture();
        // SQLite creates a missing database file but not a missing folder, so this comes before
        // the first start.
        Directory.CreateDirectory(f.Folder);
        await f.RestartAsync(configure);
        return f;
    }

    /// <summary>Starts (again) on the same database.</summary>
    public async Task RestartAsync(Action<OutsideOptions>? configure = null)
    {
        // The old app lets go of the database before the new one opens it. Options from an earlier
        // configure are not remembered and must be passed again.
        if (App != null) await App.DisposeAsync();
        var options = new OutsideOptions
        {
            SqlitePath = DbPath, Clock = Clock,
            SocialApps = new() { [AppId] = AppSecret, ["other-game"] = "other-secret" },
            PlatformClients = new() { [AppId] = ClientSecret },
            ConfigureLogging = l => { l.SetMinimumLevel(LogLevel.Trace); l.AddProvider(new Capture(Log)); },
        };
        // Runs after the defaults are set, so a test can override each of them.
        configure?.Invoke(options);
        App = await OutsideApp.StartAsync(options);
    }

    /// <summary>
    /// A client keeps the address the app had when the client was made, so ask for a new one after
    /// a restart. The fixture disposes them all.
    /// </summary>
    public SocialClient Social() { var c = new SocialClient(App.Url); _clients.Add(c); return c; }
    public PlatformClient Platform() { var c = new PlatformClient(App.Url); _clients.Add(c); return c; }
    public StoreClient Store() { var c = new StoreClient(App.Url); _clients.Add(c); return c; }
    public AdNetworkClient Ads() { var c = new AdNetworkClient(App.Url); _clients.Add(c); return c; }

    /// <summary>A new user signed up and logged in for the game.</summary>
    public async Task<SocialAccessTokenResult> NewUserAsync(string login, string? name = null, string password = "password-of-" + "user")
    {
        var s = Social();
        await s.SignUpAsync(login, password, name ?? login);
        return await s.LogInAsync(login, password, AppId, ["public_profile"]);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await App.DisposeAsync();
        // Microsoft.Data.Sqlite keeps pooled connections open after they are closed, and on
        // Windows an open file would block the delete. If the delete fails with an IOException,
        // the folder is left behind and the test does not fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    private sealed class Capture(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new Logger(lines, category);
        /// <summary>
        /// Nothing to release: the queue belongs to the fixture and must stay readable after the
        /// app that wrote to it has stopped.
        /// </summary>
        public void Dispose() { }

        private sealed class Logger(ConcurrentQueue<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => true;
            /// <summary>
            /// One entry per call: category, level, message, then the full exception text, or a
            /// trailing space when there is none.
            /// </summary>
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
                lines.Enqueue($"{category} {level} {format(state, e)} {e}");
        }
    }
}
