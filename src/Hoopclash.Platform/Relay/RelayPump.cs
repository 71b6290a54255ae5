using Hoopclash.Engine;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Platform;

/// <summary>Services the relay client at the start of every frame, so its callbacks run on the frame thread.</summary>
internal sealed class RelayPump(Lib.RelayClient client) : EngineSystem
{
    public override void OnInput()
    {
        try { client.Service(); }
        catch (Exception e) { Log.Error("RelayClientAdapter.cs " + e.Message + " method id : Service"); }
    }

    public override void OnShutdown() => client.Disconnect();
}
