using System.Text.Json;
using System.Text.Json.Serialization;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Presence and friend invitations: keeps "presence/{social id}" holding this device's push token while
/// it is connected, tells the friends page which friends are present, sends invitation requests to the
/// "sendMessage" function, and receives, queues and presents invitations as an accept/decline dialog.
/// </summary>
public sealed class ClientCommunication : Component
{
    public const string PresencePath = "presence";
    public const string ConnectedPath = ".info/connected";
    public const string FunctionName = "sendMessage";
    /// <summary>Held until push messaging hands over the real token, so presence is written as soon as the connection is up.</summary>
    public const string PlaceholderToken = "pending-token";
    /// <summary>Seconds after its arrival during which a received invitation may still be shown.</summary>
    public const double StaleSeconds = 5;

    /// <summary>The invitation: addressee's token (empty when received), inviter's id and name, the mode as "0" or "1".</summary>
    public sealed class Message
    {
        public string token = "";
        public string fbid = "";
        public string name = "";
        public string mode = "";

        /// <summary>After this moment a received invitation is stale.</summary>
        [JsonIgnore] public DateTime time { get; set; }
    }

    /// <summary>The request body's outer member.</summary>
    public sealed class Data
    {
        public Message data = new();
    }

    private static readonly JsonSerializerOptions BodyJson = new() { IncludeFields = true };

    public bool IsOnline { get; private set; }
    public bool HasToken { get; private set; }
    public string Token { get; private set; } = "";

    /// <summary>Where the function is; the name is its last path segment.</summary>
    public string functionURL = FunctionName;
    public Queue<Message>? messages;
    public LoginInfo? loginInfo;
    /// <summary>While true (a match is on), arriving invitations are thrown away instead of shown.</summary>
    public bool bInGame;

    /// <summary>The services; taken from <see cref="SocialServices"/> at start unless set before.</summary>
    public IRealtimeDatabase? database;
    public IPushMessaging? push;
    public ICloudFunctions? functions;
    /// <summary>The current local time (tests step it).</summary>
    public Func<DateTime> clock = () => DateTime.Now;
    /// <summary>The friend match of the matchmaker (tests replace it).</summary>
    public Action<string, bool, Action?, int>? withFriend;

    /// <summary>The presence node once initialised; null before.</summary>
    private string? presence;
    private IDisposable? connectedSubscription;
    private readonly GameEventHandler onMatched, onGameEnds;
    private bool subscribedPush;

    public ClientCommunication()
    {
        onMatched = (_, _) => bInGame = true;
        onGameEnds = (_, _) => bInGame = false;
    }

    public bool IsInitialized => presence != null;

    protected override void Start()
    {
        database ??= SocialServices.Realtime;
        push ??= SocialServices.Push;
        functions ??= SocialServices.Functions;
        withFriend ??= (id, creator, send, mode) => MatchMaker.Instance?.WithFriend(id, creator, send, mode);
        // Invitations are not offered in the middle of a match.
        GameEvents.Register(Game_Events.OnMatched, onMatched);
        GameEvents.Register(Game_Events.OnGameEnds, onGameEnds);
        TheFacebookManager.onLogin += OnSocialLogin;
        var session = Database.facebookManager;
        if (session.IsLoggedIn && session.loginInfo is { } info) Initialize(info);
    }

    protected override void OnDestroy()
    {
        GameEvents.Unregister(Game_Events.OnMatched, onMatched);
        GameEvents.Unregister(Game_Events.OnGameEnds, onGameEnds);
        TheFacebookManager.onLogin -= OnSocialLogin;
        connectedSubscription?.Dispose();
        connectedSubscription = null;
        if (subscribedPush && push != null)
        {
            push.TokenReceived -= OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
        }
    }

    // A player who connects the social account later (from the prompt page) gets presence from then on.
    private void OnSocialLogin(LoginInfo info)
    {
        if (!IsInitialized) Initialize(info);
    }

    public void Initialize(LoginInfo info)
    {
        loginInfo = info;
        if (database == null || push == null)
        {
            Log.Warning("ClientCommunication.cs no realtime database or push messaging in this run method id : Initialize");
            return;
        }
        presence = PresencePath;
        connectedSubscription = database.Subscribe(ConnectedPath, OnValueChange);
        push.EnableTokenRegistration();
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        subscribedPush = true;
        messages = new Queue<Message>();
        OnTokenReceived(PlaceholderToken);
    }

    // ---- presence ------------------------------------------------------------------------------

    public void OnTokenReceived(string token)
    {
        Token = token ?? "";
        HasToken = Token.Length > 0;
        SetStatus(loginInfo?.id ?? "");
    }

    public void OnValueChange(object? value)
    {
        IsOnline = value switch
        {
            bool b => b,
            string s => bool.TryParse(s, out var b) && b,
            _ => false,
        };
        Log.Info("User is online " + IsOnline);
        var id = loginInfo?.id ?? "";
        if (IsOnline && id.Length > 0) database?.RemoveOnDisconnect(PresencePath + "/" + id);
        SetStatus(id);
    }

    public void SetStatus(string id)
    {
        if (!HasToken || !IsOnline || string.IsNullOrEmpty(id) || database == null) return;
        database.Set(PresencePath + "/" + id, Token);
    }

    /// <summary>Waits, testing once per frame, until a token is held and the connection is up, then writes the entry.</summary>
    public void Register(string userId)
    {
        System.Collections.IEnumerator Wait()
        {
            while (!(HasToken && IsOnline)) yield return null;
            SetStatus(userId);
        }
        StartRoutine(Wait());
    }

    /// <summary>Marks the friends that have a presence entry and gives them their tokens, then calls <paramref name="action"/>.</summary>
    public void GetOnlineFriends(List<FBUser> friends, Action? action)
    {
        if (presence == null || database == null)
        {
            Log.Error("Presence is null");
            action?.Invoke();
            return;
        }
        database.ReadOnce(presence, value =>
        {
            foreach (var (key, token) in Entries(value))
            {
                var friend = friends.FirstOrDefault(f => f.id == key);
                if (friend == null) continue;
                friend.isOnline = true;
                friend.gToken = Convert.ToString(token, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            }
            action?.Invoke();
        });
    }

    private static IEnumerable<KeyValuePair<string, object?>> Entries(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> map => map,
        IDictionary<string, object?> map => map,
        IDictionary<string, string> map => map.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)),
        _ => Array.Empty<KeyValuePair<string, object?>>(),
    };

    // ---- sending -------------------------------------------------------------------------------

    /// <summary>The request body: {"data":{"token":..,"fbid":..,"name":..,"mode":..}}.</summary>
    public static string Body(string targetToken, string facebookId, string senderName, string mode) =>
        JsonSerializer.Serialize(new Data { data = new Message { token = targetToken, fbid = facebookId, name = senderName, mode = mode } }, BodyJson);

    public void SendMessage(string targetToken, string facebookId, string senderName, string mode) =>
        SendMessage(Body(targetToken, facebookId, senderName, mode));

    public void SendMessage(string json)
    {
        Log.Info("Message in on the way. " + json);
        if (functions == null)
        {
            Log.Error("ClientCommunication.cs no cloud functions in this run method id : SendMessage");
            return;
        }
        functions.Call(FunctionName, json, accepted => Log.Info("Send message response is " + (accepted ? "accepted" : "refused")));
    }

    // ---- receiving -----------------------------------------------------------------------------

    public void OnMessageReceived(IReadOnlyDictionary<string, string> data)
    {
        Log.Error("OnMessagedReceived.");
        Log.Error(JsonSerializer.Serialize(data));
        if (!data.TryGetValue("fbid", out var fbid) || !data.TryGetValue("name", out var name) || !data.TryGetValue("mode", out var mode)) return;
        Log.Info("Matchmaking request received from " + fbid + " " + name);
        messages ??= new Queue<Message>();
        messages.Enqueue(new Message { fbid = fbid, name = name, mode = mode, time = clock().AddSeconds(StaleSeconds) });
        if (messages.Count == 1) ShowNextPopup();
    }

    public bool isThereAnyPopup() => messages is { Count: > 0 };

    public void ClearMessageQueue() => messages?.Clear();

    public void ShowNextPopup()
    {
        while (true)
        {
            if (bInGame)
            {
                Log.Info("Client is in game so clearing all messages and returning.");
                ClearMessageQueue();
                return;
            }
            if (messages == null || messages.Count == 0) return;
            var message = messages.Dequeue();
            if (clock() > message.time) continue; // stale: dropped silently
            var text = message.name + " " + Localization.GetText("invited_to") + "\n"
                + Localization.GetText(message.mode == "0" ? "shoot_race" : "att_def") + " ";
            Dialog.Show(text, () => Accept(message), Decline);
            return;
        }
    }

    private void Accept(Message message)
    {
        Log.Info("Invitation is accepted.");
        if (!int.TryParse(message.mode, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var mode)) return;
        withFriend?.Invoke(message.fbid, false, null, mode);
        // The versus page shows the wait for the inviter's room; its exit button gives up.
        UIBox.Instance?.ChangePage(Pages.Versus);
    }

    private void Decline()
    {
        Log.Info("Invitation is declined.");
        ShowNextPopup();
    }
}
