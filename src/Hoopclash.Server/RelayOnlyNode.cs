/*
 * Runs one relay process from start to stop and returns its exit code. RunAsync checks the options
 * and secrets first, so a bad setting ends the run before a client or socket exists. It then
 * brings up the game relay and a metrics listener on the same port number, and only after both
 * listen does it start the directory registration. From there it waits for a stop signal and takes
 * things down with the registration first.
 */
using System.Net;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Relay;

namespace Hoopclash.Server;

/// <summary>
/// A relay node of several: it verifies players with, reports its rooms to and registers in the directory of the
/// backend at --backend-url, with the server credential all nodes share.
/// </summary>
internal static class RelayOnlyNode
{
    public static async Task<int> RunAsync(ServerOptions options)
    {
        var key = Environment.GetEnvironmentVariable(BackendOptions.ServerKeyVariable);
        if (string.IsNullOrWhiteSpace(key))
            return Program.Fail($"a relay node needs the backend's server credential in {BackendOptions.ServerKeyVariable}");
        if (key.Trim().Length < BackendOptions.MinSecretLength)
            return Program.Fail($"the secret {BackendOptions.ServerKeyVariable} is set but shorter than {BackendOptions.MinSecretLength} characters");
        if (!IPAddress.TryParse(options.Address, out var ip)) return Program.Fail($"'{options.Address}' is not an IP address to listen on");
        // An explicit public host wins. Otherwise the listening address is advertised, except for
        // the IPv4 or IPv6 wildcard, which players cannot dial; that case gives null and is
        // refused below.
        var publicHost = options.PublicHost ?? (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any) ? null : options.Address);
        if (publicHost == null) return Program.Fail("a relay node bound to every address needs --public-host, the host players reach it by");
        if (Program.PortTaken(options.Address, options.Port) is { } taken) return Program.Fail(taken);

        using var serverCalls = new BackendServerClient(options.BackendUrl!, key);
        // Unset or empty becomes null and skips the length check; a value of blanks counts as set
        // and is measured as length 0 after trimming.
        var metricsKey = Environment.GetEnvironmentVariable(BackendOptions.MetricsKeyVariable) is { Length: > 0 } mk ? mk : null;
        if (metricsKey is { } k && k.Trim().Length < BackendOptions.MinSecretLength)
            return Program.Fail($"the secret {BackendOptions.MetricsKeyVariable} is set but shorter than {BackendOptions.MinSecretLength} characters");
        // The figures are served on the relay's port number over TCP, as a node of both serves them beside its
        // backend. A port left to the system (--port 0) is free for UDP, not always for TCP: then another is taken.
        RelayServer relay;
        MetricsListener metrics;
        // Leaves only by break with both listeners up, or by return. A fixed port gets one try;
        // port 0 gets up to Program.PortTries, each with a new relay and so a new port choice.
        for (int attempt = 1; ; attempt++)
        {
            relay = Program.GameRelay(options, options.Port, serverCalls);
            try
            {
                relay.Start();
            }
            catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // A relay that cannot listen ends the run at once, even with port 0; only a
                // metrics failure is retried.
                relay.Dispose();
                Console.Error.WriteLine($"relay: could not listen: {e.Message}");
                return 1;
            }
            // A fresh registry per try keeps figures of a disposed relay out of the one that is
            // served.
            var registry = Prometheus.Metrics.NewCustomRegistry();
            RelayMetrics.Register(relay, registry);
            try
            {
                // Uses relay.Port, not options.Port, which would still be 0 when the system chose
                // the port.
                metrics = await MetricsListener.StartAsync(options.Address, relay.Port, registry, metricsKey);
                break;
            }
            catch (IOException e)
            {
                relay.Dispose();
                if (options.Port != 0 || attempt == Program.PortTries)
                    return Program.Fail($"/metrics cannot listen on TCP {options.Address}:{relay.Port}: {e.Message}");
            }
        }
        // Failed tries disposed their own relay, so ownership starts here. Disposal runs in
        // reverse order: registration, metrics, relay, then the backend client that the relay and
        // registration were given.
        using var relayServer = relay;
        await using var metricsListener = metrics;
        await using var registration = RelayNodeRegistration.For(relay, serverCalls,
            new RelayNode(options.NodeId ?? RelayNode.NewId(), publicHost, relay.Port, options.RelayCapacity),
            line => Console.WriteLine("relay: " + line));
        registration.Start();
        Console.WriteLine($"Hoopclash relay node {registration.Node.NodeId}: udp://{options.Address}:{relay.Port} (players reach it as {publicHost}:{relay.Port}) app '{options.AppId}', backend {options.BackendUrl}, metrics http://{options.Address}:{relay.Port}/metrics");
        await Program.WaitForStopAsync();
        // Stopped before the relay, so the registration does not outlive the relay it describes.
        await registration.StopAsync();
        relay.Stop();
        Console.WriteLine("Hoopclash relay node stopped.");
        return 0;
    }
}
