namespace Hoopclash;

/// <summary>
/// The realtime database as presence uses it: paths below the root ("presence/{id}", ".info/connected"),
/// value subscriptions, one-time reads, writes, and removals the server performs when this device's
/// connection drops. Callbacks arrive on the frame thread.
/// </summary>
public interface IRealtimeDatabase
{
    /// <summary>Calls <paramref name="onValue"/> with the path's value now and at every change; dispose to stop.</summary>
    IDisposable Subscribe(string path, Action<object?> onValue);

    /// <summary>Reads the path's value once (a map of key to value for a folder, or a plain value, or null).</summary>
    void ReadOnce(string path, Action<object?> onValue);

    /// <summary>Sets the path's value; the answer is not awaited.</summary>
    void Set(string path, object? value);

    /// <summary>Asks the server to remove the path when this device's connection drops.</summary>
    void RemoveOnDisconnect(string path);
}

/// <summary>Push messages to this device: its token and the messages that reach it.</summary>
public interface IPushMessaging
{
    /// <summary>Starts token registration (at start-up).</summary>
    void EnableTokenRegistration();

    event Action<string>? TokenReceived;

    /// <summary>A message with its data map of strings.</summary>
    event Action<IReadOnlyDictionary<string, string>>? MessageReceived;
}

/// <summary>The hosted function that turns an invitation request into a push message to the invitee.</summary>
public interface ICloudFunctions
{
    /// <summary>Posts <paramref name="jsonBody"/> to the named function; the callback gets whether it was accepted.</summary>
    void Call(string functionName, string jsonBody, Action<bool>? onDone = null);
}
