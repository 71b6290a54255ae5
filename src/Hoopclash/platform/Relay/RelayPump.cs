using Hoopclash.Engine;
using Hoopclash.Relay;

namespace Hoopclash;

/// <summary>Services the relay client at the start of every frame, so its callbacks run on the frame thread.</summary>
internal sealed class RelayPump : EngineSystem
{
    private readonly RelayClient _client;
    public RelayPump(RelayClient client) => _client = client;

    public override void OnInput()
    {
        try { _client.Service(); }
        catch (Exception e) { Log.Error("RelayAdapter.cs " + e.Message + " method id : Service"); }
    }

    public override void OnShutdown() => _client.Disconnect();
}
