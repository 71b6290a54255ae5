namespace Hoopclash.Outside.Client;

/// <summary>
/// The realtime connection's frames: one compact JSON object per text message, its kind in "t".
/// A client's requests carry an "id" the answer repeats ("ok" or "err"); the server sends "hello" on
/// connecting, "val" for a subscribed path's new value, "push" for a push message, and "ping", which
/// the client answers with "pong". A connection that stays silent past its heartbeat timeout is closed.
/// </summary>
public static class RealtimeFrames
{
    // Client to server.
    public const string Auth = "auth";           // {token}: the social network access token; answered with {uid}
    public const string Device = "device";       // {token, secret}: this connection receives the device's push messages
    public const string Subscribe = "sub";       // {path}
    public const string Unsubscribe = "unsub";   // {path}
    public const string Get = "get";             // {path}; answered with {value}
    public const string Set = "set";             // {path, value}; a null value removes
    public const string OnDisconnect = "ondisc"; // {path}: remove the path when this connection ends
    public const string Ack = "ack";             // {mid}: a push message arrived
    public const string Pong = "pong";

    // Server to client.
    public const string Hello = "hello";         // {heartbeat, timeout} in milliseconds
    public const string Ok = "ok";
    public const string Error = "err";           // {error, message}
    public const string Value = "val";           // {path, value}
    public const string Push = "push";           // {mid, data}
    public const string Ping = "ping";

    // Error names.
    public const string BadFrame = "BadFrame";
    public const string BadPath = "BadPath";
    public const string PermissionDenied = "PermissionDenied";
    public const string NotSignedIn = "NotSignedIn";
    public const string InvalidToken = "InvalidToken";
    public const string TooManyWrites = "TooManyWrites";
    public const string TooMany = "TooMany";
}

/// <summary>A push device: the token others send to, and the secret by which only this installation receives its messages.</summary>
public sealed record PushDevice(string Token, string Secret);

/// <summary>A request the realtime database refused.</summary>
public sealed class RealtimeException(string error, string message) : Exception(message)
{
    public string Error { get; } = error;
}
