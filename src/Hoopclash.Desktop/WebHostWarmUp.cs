using System.Net;
using Hoopclash.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Desktop;

/// <summary>
/// A web host with nothing of its own, started on a loopback port of the system's choosing, asked once and stopped,
/// while the services' keys are read. Building a host, starting Kestrel and serving the first request compile most
/// of the web stack's code: done here, beside the keys, the services' own hosts (which wait for those keys) find it
/// compiled, and their start is shorter by about that. It listens on a port of its own and stops once it has answered.
/// </summary>
internal static class WebHostWarmUp
{
    public static async Task RunAsync()
    {
        try
        {
            var builder = ServiceWebHost.CreateBuilder();
            builder.Services.AddSingleton<IHostLifetime, NoSignals>();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, 0);
                k.AddServerHeader = false;
            });
            await using var web = builder.Build();
            web.Use((ctx, next) => next(ctx));
            web.MapGet("/warm", ctx =>
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                return ctx.Response.Body.WriteAsync(Answer, ctx.RequestAborted).AsTask();
            });
            await web.StartAsync().ConfigureAwait(false);
            var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using (var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(10) })
            using (var answer = await http.GetAsync("/warm").ConfigureAwait(false)) { }
            await web.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Only a head start: the services start as they would have without it.
            Engine.Log.Info("The web warm-up did not run through: " + e.GetType().Name);
        }
    }

    private static readonly byte[] Answer = """{"status":"ok"}"""u8.ToArray();

    /// <summary>The game owns Ctrl+C and service stops, as with the services' own hosts.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
