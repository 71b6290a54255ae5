using System.Security.Cryptography;

namespace Hoopclash.Soak;

/// <summary>
/// One Hoopclash.Server process (relay and backend on one port, the stand-ins on the next) on the soak's
/// PostgreSQL schema. Its database connection and secrets reach it through the environment, never the
/// command line, where every user of the machine could read them.
/// </summary>
public sealed class ServerNode : IDisposable
{
    private readonly ChildProcess _process;
    private readonly TaskCompletionSource<bool> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _directory;
    private int _errors, _disputes;

    private ServerNode(string name, int port, bool directory, Func<ServerNode, ChildProcess> start)
    {
        Name = name;
        Port = port;
        _directory = directory;
        _process = start(this);
    }

    public string Name { get; }
    public int Port { get; }
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;
    /// <summary>Log lines the server wrote as failures (ASP.NET "fail:", unhandled exceptions).</summary>
    public int Errors => _errors;
    /// <summary>Match disputes the backend logged.</summary>
    public int Disputes => _disputes;

    /// <summary>
    /// The settings one deployment's nodes share: the database, the server credential, and the signing keys of
    /// the store and the ad network stand-ins (so a receipt or a reward token of one node's stand-ins holds at every backend).
    /// </summary>
    public static Dictionary<string, string> Secrets(string postgres) => new()
    {
        ["HOOPCLASH_BACKEND_PG"] = postgres,
        ["HOOPCLASH_SERVER_KEY"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
        ["HOOPCLASH_STORE_SIGNING_KEY"] = NewSigningKey(),
        ["HOOPCLASH_ADS_SIGNING_KEY"] = NewSigningKey(),
    };

    private static string NewSigningKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    /// <param name="directory">One node of several: its relay registers in the backend's directory of relay nodes.</param>
    public static async Task<ServerNode> StartAsync(string name, int port, IReadOnlyDictionary<string, string> env, string work, bool directory)
    {
        var dir = Directory.CreateDirectory(Path.Combine(work, name)).FullName;
        var args = new List<string> { "--port", port.ToString(), "--standins", "--standins-port", (port + 1).ToString(), "--standins-sqlite", Path.Combine(dir, "outside.db") };
        if (directory) args.AddRange(["--public-host", "127.0.0.1", "--node-id", "soak-" + name]);
        var node = new ServerNode(name, port, directory, n => ChildProcess.Start(SoakPaths.ServerDll, args, env, Path.Combine(dir, "server.log"), n.OnLine));
        var started = await Task.WhenAny(node._listening.Task, Task.Delay(TimeSpan.FromSeconds(90)));
        if (started != node._listening.Task || !node._listening.Task.Result)
        {
            node.Dispose();
            throw new InvalidOperationException($"{name} did not start on port {port} (see {Path.Combine(dir, "server.log")})");
        }
        return node;
    }

    private void OnLine(string line)
    {
        if (line.StartsWith("Hoopclash server:", StringComparison.Ordinal) && !_directory) _listening.TrySetResult(true);
        // A relay of several is ready once it is in the backend's directory of nodes.
        if (line.Contains("registered with", StringComparison.Ordinal) && _directory) _listening.TrySetResult(true);
        if (line.Contains("cannot start", StringComparison.Ordinal)) _listening.TrySetResult(false);
        if (line.Contains("fail:", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal)) Interlocked.Increment(ref _errors);
        if (line.Contains("Match dispute", StringComparison.Ordinal)) Interlocked.Increment(ref _disputes);
    }

    public Task StopAsync() => _process.StopAsync(TimeSpan.FromSeconds(30));

    public void Dispose() => _process.Dispose();
}
