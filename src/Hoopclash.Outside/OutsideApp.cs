using System.Net;
using System.Text;
using System.Text.Json;
using Hoopclash.Outside.Client;
using Hoopclash.Outside.Ads;
using Hoopclash.Outside.Platform;
using Hoopclash.Outside.Realtime;
using Hoopclash.Outside.Social;
using Hoopclash.Outside.Store;
using Hoopclash.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Outside;

/// <summary>
/// The outside services in one node: the social network, the platform game services, the store, the ad
/// network, the realtime database with push messaging and the cloud functions, each with its own calls and data, on one address. Hosted by the server executable (--standins) and
/// inside the desktop process; in production these are other companies' services.
/// </summary>
public sealed class OutsideApp : IAsyncDisposable
{
    private readonly WebApplication _web;
    private bool _stopped;

    private readonly ServiceSigner _storeSigner;
    private readonly ServiceSigner _adsSigner;

    private OutsideApp(WebApplication web, string baseUrl, IReadOnlyDictionary<string, string> apps, IReadOnlyDictionary<string, string> clients,
        ServiceSigner storeSigner, ServiceSigner adsSigner, RealtimeHub realtime)
    {
        _web = web; BaseUrl = baseUrl; SocialApps = apps; PlatformClients = clients;
        _storeSigner = storeSigner; _adsSigner = adsSigner; Realtime = realtime;
    }

    /// <summary>The key the store's receipts are checked with (public: base64 SubjectPublicKeyInfo).</summary>
    public string StorePublicKey => _storeSigner.PublicKey;
    /// <summary>The key the ad network's reward tokens are checked with.</summary>
    public string AdNetworkPublicKey => _adsSigner.PublicKey;

    /// <summary>The realtime database and push messaging (operators and tests look inside).</summary>
    public RealtimeHub Realtime { get; }

    /// <summary>The address of both services, for example http://127.0.0.1:5124/.</summary>
    public string BaseUrl { get; }
    /// <summary>The registered apps and their secrets, for a host that configures its game backend with them.</summary>
    public IReadOnlyDictionary<string, string> SocialApps { get; }
    public IReadOnlyDictionary<string, string> PlatformClients { get; }
    public Uri Url => new(BaseUrl);

    public static async Task<OutsideApp> StartAsync(OutsideOptions options) =>
        await StartAsync(await OutsideKeys.LoadAsync(options).ConfigureAwait(false)).ConfigureAwait(false);

    /// <summary>
    /// Starts the services with keys already read from their database: a host that starts the game's backend
    /// beside them hands it the published keys and the app secrets from the same <paramref name="keys"/>
    /// without waiting for this address to answer.
    /// </summary>
    public static async Task<OutsideApp> StartAsync(OutsideKeys keys)
    {
        var options = keys.Options;
        var db = keys.Db;
        var key = keys.SocialSigningKey;
        var apps = keys.SocialApps;
        var clients = keys.PlatformClients;
        var storeSigner = keys.StoreSigner;
        var adsSigner = keys.AdsSigner;
        var network = new SocialNetwork(db, options);
        await network.SeedAsync().ConfigureAwait(false);

        var builder = ServiceWebHost.CreateBuilder();
        // Signals belong to the process that hosts this (the server or the game), which stops it in its own order.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, ProcessOwnsSignals>();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Hoopclash.Outside", LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.Host), options.Port);
            k.Limits.MaxRequestBodySize = 16 * 1024;
            k.AddServerHeader = false;
        });
        var web = builder.Build();
        var logger = web.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hoopclash.Outside");
        web.Use((ctx, next) => HandleErrorsAsync(ctx, next, logger));
        // The heartbeat is the realtime database's own, in its frames.
        web.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        web.MapGet(OutsideRoutes.Health, ctx =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = HealthAnswer.Length;
            return ctx.Response.Body.WriteAsync(HealthAnswer, ctx.RequestAborted).AsTask();
        });
        var tokens = new AccessTokens(Encoding.UTF8.GetBytes(key), options.Clock);
        SocialApi.Map(web, new SocialApi.Context(network, tokens, apps, options));
        PlatformServices.Map(web, new PlatformServices(db, options, clients));
        StoreApi.Map(web, new StoreService(db, options, storeSigner));
        StoreApi.Map(web, new AdNetwork(db, options, adsSigner));
        var push = new PushService(db, options.Realtime, options.Clock, logger);
        var realtime = new RealtimeHub(options.Realtime, new SocialDirectory(tokens, network, options.Realtime.AppId), push, logger);
        RealtimeApi.Map(web, realtime, new SendMessageFunction(realtime, options.Realtime, options.Clock, logger));
        web.MapFallback(ctx => WriteError(ctx, new OutsideProblem(404, "NotFound", $"No call {ctx.Request.Method} {ctx.Request.Path}.")));
        await web.StartAsync().ConfigureAwait(false);
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        logger.LogInformation("Outside services listening on {Url}", address);
        return new OutsideApp(web, address.TrimEnd('/') + "/", apps, clients, storeSigner, adsSigner, realtime);
    }

    private static readonly byte[] HealthAnswer = """{"status":"ok"}"""u8.ToArray();

    private static async Task HandleErrorsAsync(HttpContext ctx, RequestDelegate next, ILogger logger)
    {
        try { await next(ctx).ConfigureAwait(false); }
        catch (OutsideProblem e)
        {
            logger.LogInformation("Refused {Path}: {Status} {Error}", ctx.Request.Path, e.Status, e.Error);
            await WriteError(ctx, e).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) { await WriteError(ctx, OutsideProblem.Invalid(e.Message)).ConfigureAwait(false); }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
        catch (Exception e)
        {
            logger.LogError(e, "Failed {Path}", ctx.Request.Path);
            await WriteError(ctx, new OutsideProblem(500, "Internal", "The service could not complete the call.")).ConfigureAwait(false);
        }
    }

    // The graph answers errors in its own shape; the account calls in a flat one.
    private static Task WriteError(HttpContext ctx, OutsideProblem e)
    {
        ctx.Response.StatusCode = e.Status;
        ctx.Response.ContentType = "application/json";
        object body = ctx.Request.Path.StartsWithSegments(OutsideRoutes.GraphRoot.TrimEnd('/'))
            ? new { error = new { message = e.Message, type = e.Error, code = e.Status == 401 ? 190 : 100 } }
            : new { error = e.Error, message = e.Message };
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body, OutsideJson.Options));
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopped) return;
        _stopped = true;
        // Open realtime connections end first; the host would otherwise wait for them.
        await Realtime.Stopping.CancelAsync().ConfigureAwait(false);
        await _web.StopAsync().ConfigureAwait(false);
        await _web.DisposeAsync().ConfigureAwait(false);
        _storeSigner.Dispose();
        _adsSigner.Dispose();
    }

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
