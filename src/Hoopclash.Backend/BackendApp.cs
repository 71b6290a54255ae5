using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Hoopclash.Backend.Api;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Hoopclash.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend;

/// <summary>
/// One backend node: opens the store (creating the schema and seeding the content on a new
/// database), serves the API on the given address and stops cleanly. Hosted by the server
/// executable and inside the desktop process.
/// </summary>
public sealed class BackendApp : IAsyncDisposable
{
    private readonly WebApplication _web;
    private readonly IStore _store;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _refresh;
    private Task? _sweep;

    private BackendApp(WebApplication web, IStore store, BackendContext context, string baseUrl)
    {
        _web = web; _store = store; Context = context; BaseUrl = baseUrl;
    }

    /// <summary>The address clients use, for example http://127.0.0.1:5123/.</summary>
    public string BaseUrl { get; }
    public BackendContext Context { get; }
    /// <summary>This node's figures; a host adds the series of what else it runs (its relay) to the same registry.</summary>
    public BackendMetrics Metrics => Context.Metrics;

    /// <summary>
    /// Checks the settings, opens the store and loads the content before anything listens; any of
    /// them failing is a <see cref="BackendStartException"/> with one line saying which.
    /// </summary>
    public static async Task<BackendApp> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        if (options.Problem() is { } problem) throw new BackendStartException(problem);
        var store = OpenStore(options);
        try
        {
            await Step(() => store.InitializeAsync(ct), store.Kind == "postgres"
                ? "the PostgreSQL database cannot be reached or used"
                : $"the SQLite file {options.SqlitePath} cannot be opened or used").ConfigureAwait(false);
            var folder = options.ContentFolder ?? ContentFiles.DefaultFolder;
            TitleConfig? seeded = null;
            await Step(async () => seeded = await ContentFiles.SeedAsync(store, folder, options.ImportContent, ct).ConfigureAwait(false),
                $"the content in {folder} cannot be loaded").ConfigureAwait(false);
            var config = seeded ?? await ContentFiles.LoadAsync(store, ct).ConfigureAwait(false);

            var builder = ServiceWebHost.CreateBuilder();
            // Signals belong to the process that hosts this (the server or the game), which stops it in its own order.
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, ProcessOwnsSignals>();
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Hoopclash.Backend", LogLevel.Information);
            options.ConfigureLogging?.Invoke(builder.Logging);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Parse(options.Host), options.Port);
                k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
                k.AddServerHeader = false;
            });
            BackendContext? context = null;
            builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, options, () => context?.Sessions, () => context?.Metrics));
            var web = builder.Build();
            var logger = web.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hoopclash.Backend");
            context = new BackendContext(options, store, config, logger);

            web.Use((ctx, next) => MeasureAsync(ctx, next, context.Metrics));
            web.Use((ctx, next) => HandleErrorsAsync(ctx, next, logger));
            web.UseRateLimiter();
            // Written from bytes made once: the first request a host answers (see the desktop's start) is this one.
            var health = System.Text.Encoding.UTF8.GetBytes($$"""{"status":"ok","store":"{{store.Kind}}"}""");
            web.MapGet(BackendRoutes.Health, ctx =>
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                ctx.Response.ContentLength = health.Length;
                return ctx.Response.Body.WriteAsync(health, ctx.RequestAborted).AsTask();
            });
            LoginApi.Map(web, context);
            PlayerApi.Map(web, context);
            StatisticsApi.Map(web, context);
            LeaderboardApi.Map(web, context);
            CurrencyApi.Map(web, context);
            CatalogApi.Map(web, context);
            UserDataApi.Map(web, context);
            TitleDataApi.Map(web, context);
            FunctionApi.Map(web, context);
            MatchApi.Map(web, context);
            StoreApi.Map(web, context);
            ServerApi.Map(web, context);
            RelayApi.Map(web, context);
            MetricsEndpoint.Map(web, context.Metrics.Registry, options.MetricsKey);
            web.MapFallback(ctx => ErrorWriter.WriteAsync(ctx, 404, BackendErrorCode.InvalidRequest, "NotFound", $"No call {ctx.Request.Method} {ctx.Request.Path}."));

            await Step(() => web.StartAsync(ct), $"cannot listen on {options.Host}:{options.Port}").ConfigureAwait(false);
            var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var app = new BackendApp(web, store, context, address.TrimEnd('/') + "/");
            app._refresh = app.RefreshContentAsync();
            app._sweep = MatchSweep.RunAsync(context, options.MatchSweepInterval, app._stopping.Token);
            logger.LogInformation("Backend listening on {Url} with {Store} storage", app.BaseUrl, store.Kind);
            return app;
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Who a call counts against: the servers' shared allowance for the right server credential;
    /// the player for a ticket this node has seen valid (however many sessions the player has);
    /// otherwise the caller's address: logins, calls without a ticket and calls with a ticket not
    /// (yet) known valid, forged ones among them. A forged ticket thus costs at most one lookup
    /// within its address's allowance, and none once it is in the unknown-ticket cache.
    /// </summary>
    private static IStore OpenStore(BackendOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            try { return new SqliteStore(options.SqlitePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new BackendStartException($"the SQLite file {options.SqlitePath} cannot be created: {OneLine(e.Message)}", e);
            }
        }
        // The message of a malformed connection string may quote it, password and all: it is not repeated.
        try { return new PostgresStore(options.PostgresConnectionString); }
        catch (ArgumentException e) { throw new BackendStartException("the PostgreSQL connection string is malformed", e); }
    }

    /// <summary>Runs one start-up step; what fails in it becomes the one line an operator reads.</summary>
    private static async Task Step(Func<Task> step, string what)
    {
        try { await step().ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException and not BackendStartException)
        {
            throw new BackendStartException($"{what}: {OneLine(e.Message)}", e);
        }
    }

    private static string OneLine(string s) => string.Join(' ', s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static void ConfigureRateLimits(RateLimiterOptions o, BackendOptions options, Func<Sessions?> sessions, Func<BackendMetrics?> metrics)
    {
        // Built once: the limiter runs on every call, so it should cost a lookup, not allocations.
        FixedWindowRateLimiterOptions Window(int permits) => new() { PermitLimit = permits, Window = options.RateLimitWindow, QueueLimit = 0, AutoReplenishment = true };
        var callWindow = Window(options.RateLimitPermits);
        var loginWindow = Window(options.LoginRateLimitPermits);
        var serverWindow = Window(options.ServerRateLimitPermits);
        Func<string, FixedWindowRateLimiterOptions> calls = _ => callWindow, logins = _ => loginWindow, servers = _ => serverWindow;
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            // The operator's scraper is never refused for what players on its address did.
            if (path == BackendRoutes.Metrics && MetricsEndpoint.MayRead(ctx, options.MetricsKey))
                return RateLimitPartition.GetNoLimiter("metrics");
            // Only a caller with the right credential gets the servers' allowance; a wrong header counts as its address.
            if (path.StartsWith("/api/server/", StringComparison.Ordinal) && ServerCredential.IsPresented(ctx, options.ServerKey))
                return RateLimitPartition.GetFixedWindowLimiter("server", servers);
            var isLogin = path.StartsWith("/api/client/login/", StringComparison.Ordinal);
            var ticket = isLogin ? null : ApiEndpoint.BearerTicket(ctx);
            if (ticket is { Length: > 0 and <= 256 } && sessions()?.KnownPlayer(ApiEndpoint.TicketHash(ctx, ticket)) is { } player)
                return RateLimitPartition.GetFixedWindowLimiter("p:" + player, calls);
            var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
            return isLogin
                ? RateLimitPartition.GetFixedWindowLimiter("a:" + address + ":login", logins)
                : RateLimitPartition.GetFixedWindowLimiter("a:" + address, calls);
        });
        // A flood meets this answer most: written from bytes made once.
        var rejected = JsonSerializer.SerializeToUtf8Bytes(new BackendError
        {
            Code = BackendErrorCode.RateLimited, HttpStatus = 429, Error = "RateLimited", ErrorMessage = "Too many requests; wait a moment.",
        }, BackendJson.Options);
        o.OnRejected = (c, ct) =>
        {
            metrics()?.RateLimited.WithLabels(CallerKind(c.HttpContext, options)).Inc();
            var response = c.HttpContext.Response;
            response.StatusCode = 429;
            response.ContentType = "application/json";
            response.ContentLength = rejected.Length;
            return response.Body.WriteAsync(rejected, ct);
        };
    }

    /// <summary>Who a refused call counted against, as the limiter's partitions tell them apart.</summary>
    private static string CallerKind(HttpContext ctx, BackendOptions options)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith("/api/server/", StringComparison.Ordinal) && ServerCredential.IsPresented(ctx, options.ServerKey)) return "server";
        if (path.StartsWith("/api/client/login/", StringComparison.Ordinal) || path.StartsWith("/api/standins/", StringComparison.Ordinal)) return "login";
        return ApiEndpoint.BearerTicket(ctx) is { Length: > 0 } ? "player" : "address";
    }

    /// <summary>
    /// Times every call by its route's pattern (a bounded set of labels, whatever paths callers make up), with the
    /// status it ended in, refusals of the rate limiter and errors included.
    /// </summary>
    private static async Task MeasureAsync(HttpContext ctx, RequestDelegate next, BackendMetrics metrics)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            var route = (ctx.GetEndpoint() as Microsoft.AspNetCore.Routing.RouteEndpoint)?.RoutePattern.RawText;
            if (route != BackendRoutes.Metrics)
            {
                // The fallback's pattern covers every unknown path: one label for all of them.
                if (route is null || route.Contains('*')) route = "unknown";
                metrics.Requests.WithLabels(route, StatusLabels[Math.Clamp(ctx.Response.StatusCode, 0, 599)])
                    .Observe(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
        }
    }

    private static readonly string[] StatusLabels = Enumerable.Range(0, 600).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static async Task HandleErrorsAsync(HttpContext ctx, RequestDelegate next, ILogger logger)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (ApiException e)
        {
            logger.LogInformation("Refused {Path}: {Code} {Error}", ctx.Request.Path, e.Code, e.Error);
            await ErrorWriter.WriteAsync(ctx, e.Status, e.Code, e.Error, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await ErrorWriter.WriteAsync(ctx, 413, BackendErrorCode.RequestTooLarge, "RequestTooLarge", "The request body is too large.").ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await ErrorWriter.WriteAsync(ctx, 400, BackendErrorCode.InvalidRequest, "InvalidRequest", e.Message).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; its transaction was rolled back.
        }
        catch (Exception e)
        {
            logger.LogError(e, "Failed {Path}", ctx.Request.Path);
            await ErrorWriter.WriteAsync(ctx, 500, BackendErrorCode.Internal, "Internal", "The backend could not complete the call; nothing was changed.").ConfigureAwait(false);
        }
    }

    private async Task RefreshContentAsync()
    {
        // Operators edit title data and configuration rows; every node picks them up in time.
        using var timer = new PeriodicTimer(Context.Options.ContentRefresh);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                try { await Context.ReloadConfigAsync(_stopping.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Context.Logger.LogError("Title configuration reload failed, keeping the previous one: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        await _web.StopAsync(ct).ConfigureAwait(false);
        if (_refresh != null) await _refresh.ConfigureAwait(false);
        if (_sweep != null) await _sweep.ConfigureAwait(false);
        await _web.DisposeAsync().ConfigureAwait(false);
        Context.Identity.Dispose();
        await _store.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>
    /// The host's lifetime without the console's signal handlers: with them, Ctrl+C or a service stop stopped this host
    /// on its own, beside the process's handler that stops the game or the server and then its hosts in order.
    /// </summary>
    private sealed class ProcessOwnsSignals : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
