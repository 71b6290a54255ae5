using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's cloud functions port: a PUT of the body to the named function, as the player signed
/// in to the social network (the function takes the caller from that token). The callback, on the
/// frame thread, learns whether the function accepted the call; a refusal is logged with its reason.
/// </summary>
public sealed class CloudFunctionsAdapter(FunctionsClient client, Func<string?> socialToken) : ICloudFunctions, IDisposable
{
    public void Call(string functionName, string jsonBody, Action<bool>? onDone = null)
    {
        var token = socialToken();
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                var answer = await client.CallAsync(functionName, jsonBody, token).ConfigureAwait(false);
                Log.Info($"cloud function {functionName}: {answer}");
                ok = true;
            }
            catch (OutsideException e)
            {
                Log.Warning($"cloud function {functionName} refused: {e.Status} {e.Error.Error} {e.Message}");
                ok = false;
            }
            catch (ArgumentException e)
            {
                Log.Warning($"cloud function {functionName}: {e.Message}");
                ok = false;
            }
            FrameThread.Post(() => onDone?.Invoke(ok));
        });
    }

    public void Dispose() => client.Dispose();
}
