using System.Text.Json;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The signed-in player's record as this run knows it: the sign-in answer, balances, statistics,
/// experience and level, and the services sign-in and data loading use.
/// </summary>
public static class Database
{
    public const string currencyGold = "GO";
    public const string currencyDiamond = "DI";
    public const string functionGetTime = "getTime";

    private static readonly string[] StatisticNames = { "basket", "earnings", "experience", "shootingrace", "win", "totalplayed", "monthly" };

    public static PlayerInfoProvider localPlayerInfo;
    public static GameData gameData;
    public static Authentication authentication;
    public static TheFacebookManager facebookManager;
    public static GPGameServices gpGameServices;

    /// <summary>Raised after every successful currency refresh.</summary>
    public static event Action? OnCurrenciesUpdated;

    /// <summary>Raised when the backend took a statistics update (the experience total changed there).</summary>
    public static event Action? OnStatisticsUpdated;

    /// <summary>The first successful sign-in of this run; null before.</summary>
    public static LoginResult? User { get; set; }

    public static CatalogResult? CatalogItems { get; set; }

    public static int experience;

    /// <summary>The match ticket the current match's stake opened (the prize names it).</summary>
    public static MatchTicketResult? CurrentMatchTicket { get; private set; }

    static Database()
    {
        gameData = new GameData();
        authentication = new Authentication();
        facebookManager = new TheFacebookManager();
        gpGameServices = new GPGameServices();
        localPlayerInfo = new PlayerInfoProvider();
    }

    private static IGameBackend? backend;

    /// <summary>The backend of this run, installed by the composition root.</summary>
    public static IGameBackend Backend => backend ?? throw new InvalidOperationException("No game backend is configured for this run.");

    public static void Use(IGameBackend? gameBackend) => backend = gameBackend;

    public static bool HasBackend => backend != null;

    /// <summary>Called when data the player relies on is unknown (the launcher's fatal-error overlay listens).</summary>
    public static Action<string> FatalError { get; set; } = DefaultFatalError;

    /// <summary>Shows a loading indication; returns the action that hides it.</summary>
    public static Func<Action> Loading { get; set; } = () => () => { };

    private static void DefaultFatalError(string text) => Log.Error("Fatal error: " + text);

    /// <summary>Level index: floor(sqrt(E) * 0.1) in single precision; screens show it plus one.</summary>
    public static int GetLevel => LevelOf(experience);

    public static int LevelOf(int exp) => (int)(MathF.Sqrt(exp) * 0.1f);

    public static int GetNextLevelExperience() => NextLevelExperienceOf(experience);

    public static int NextLevelExperienceOf(int exp)
    {
        var next = (LevelOf(exp) + 1) / 0.1f;
        return (int)(next * next);
    }

    /// <summary>Balance of a currency in the stored sign-in copy (0 before sign-in).</summary>
    public static int Balance(string code) =>
        User?.InfoResultPayload.Balances is { } b && b.TryGetValue(code, out var v) ? v : 0;

    public static string DisplayName => User?.InfoResultPayload.Profile?.DisplayName ?? "";

    public static void SetBackendUser(LoginResult result)
    {
        if (User != null)
        {
            Log.Info("Database.cs already authenticated returning");
            return;
        }
        User = result;
        var payload = result.InfoResultPayload;
        if (result.NewlyCreated)
        {
            if (payload.AccountInfo?.SocialLink != null)
            {
                Backend.AddUserVirtualCurrency(currencyDiamond, 15, _ => { }, e => Log.Error("Database.cs " + e.Report + " method id : " + nameof(SetBackendUser)));
                UpdateCurrencies();
            }
            if (payload.Profile == null || string.IsNullOrEmpty(payload.Profile.DisplayName))
            {
                var profile = payload.Profile ?? new PlayerProfile { PlayerId = result.PlayerId };
                profile.DisplayName = "hoopclash-" + Random.Shared.Next(1000000, 9999999);
                payload = payload with { Profile = profile };
                UpdateDisplayName(profile.DisplayName, _ => { }, e => Log.Error("Database.cs " + e.Report + " method id : " + nameof(SetBackendUser)));
            }
            if (payload.Statistics == null || payload.Statistics.Count == 0)
            {
                payload = payload with { Statistics = GetDefaultStatistics().Select(s => new StatisticValue(s.Name, s.Value)).ToList() };
                Backend.UpdatePlayerStatistics(GetStatisticsUpdate(0, 0, 0, 0, 0, 0, 0),
                    _ =>
                    {
                        Log.Info("Database.cs default statistics stored");
                        OnStatisticsUpdated?.Invoke();
                    },
                    e => Log.Error("Database.cs " + e.Report + " method id : " + nameof(SetBackendUser)));
            }
            User = result with { InfoResultPayload = payload };
        }
        if (payload.Statistics is { Count: > 0 } stats)
        {
            var exp = stats.FirstOrDefault(s => s.Name == "experience");
            if (exp != null) experience = exp.Value;
        }
        LocalNicknameChanged?.Invoke(DisplayName);
    }

    /// <summary>The relay adapter listens and sets the local nickname shown to the opponent.</summary>
    public static event Action<string>? LocalNicknameChanged;

    private static bool _nameUpdating;
    private static Action? _nextNameUpdate;

    /// <summary>
    /// Sends a display name to the backend after any name update still under way, so the name sent
    /// last is the one kept (the generated name of a new account, then the one the player chose).
    /// </summary>
    public static void UpdateDisplayName(string name, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onError)
    {
        void Send()
        {
            _nameUpdating = true;
            Backend.UpdateUserTitleDisplayName(name, r => { NameUpdateDone(); onSuccess(r); }, e => { NameUpdateDone(); onError(e); });
        }
        if (_nameUpdating) _nextNameUpdate = Send;
        else Send();
    }

    private static void NameUpdateDone()
    {
        _nameUpdating = false;
        var next = _nextNameUpdate;
        _nextNameUpdate = null;
        next?.Invoke();
    }

    /// <summary>Whether this run's sign-in created the account and its name is still to be chosen.</summary>
    public static bool IsNewAccount => User is { NewlyCreated: true };

    /// <summary>The chosen name is the player's now: stored in the sign-in copy and given to the relay.</summary>
    public static void SetDisplayName(string name)
    {
        if (User == null) return;
        var profile = User.InfoResultPayload.Profile ?? new PlayerProfile { PlayerId = User.PlayerId };
        profile.DisplayName = name;
        User = User with { NewlyCreated = false, InfoResultPayload = User.InfoResultPayload with { Profile = profile } };
        LocalNicknameChanged?.Invoke(name);
    }

    /// <summary>The account stops counting as new (a failed name choice keeps the generated name).</summary>
    public static void SettleNewAccount()
    {
        if (User != null) User = User with { NewlyCreated = false };
    }

    public static void SetCatalogItems(CatalogResult catalogItems) => CatalogItems = catalogItems;

    public static List<StatisticUpdate> GetDefaultStatistics() =>
        StatisticNames.Take(6).Select(n => new StatisticUpdate(n, 0)).ToList();

    public static List<StatisticUpdate> GetStatisticsUpdate(int basket, int earning, int experience, int shootingRaceScore, int win, int totalPlayed, int monthly) =>
        new()
        {
            new("basket", basket), new("earnings", earning), new("experience", experience),
            new("shootingrace", shootingRaceScore), new("win", win), new("totalplayed", totalPlayed), new("monthly", monthly),
        };

    public static List<string> GetStatisticsName() => StatisticNames.ToList();

    public static InfoRequest GetCurrencyRequest() => InfoRequest.BalancesOnly;

    public static void UpdateCurrencies()
    {
        Backend.GetPlayerCombinedInfo(GetCurrencyRequest(), info =>
        {
            if (User != null && info.Balances != null)
                User = User with { InfoResultPayload = User.InfoResultPayload with { Balances = new Dictionary<string, int>(info.Balances) } };
            OnCurrenciesUpdated?.Invoke();
        }, e => Log.Error("Database.cs " + e.Report + " method id : " + nameof(UpdateCurrencies)));
    }

    public static void UpdateInventory(bool forceToWait, Action? onUpdated)
    {
        var hide = forceToWait ? Loading() : null;
        Backend.GetUserInventory(result =>
        {
            if (User != null)
                User = User with { InfoResultPayload = User.InfoResultPayload with { Inventory = result.Inventory } };
            onUpdated?.Invoke();
            hide?.Invoke();
        }, e =>
        {
            Log.Error("Database.cs " + e.Report + " method id : " + nameof(UpdateInventory));
            hide?.Invoke();
            FatalError(e.Report);
        });
    }

    public static void GetServerTime(Action<DateTime> onFetch, Action<BackendError> onError)
    {
        Backend.ExecuteCloudFunction(functionGetTime, result =>
        {
            var text = result.FunctionResult.ValueKind == JsonValueKind.String ? result.FunctionResult.GetString() ?? "" : result.FunctionResult.GetRawText();
            Log.Info("Result " + text);
            if (!TryReadTicks(result.FunctionResult, out var ticks))
            {
                Log.Error("Database.cs " + "json object parse error" + " method id : Start");
                onError(new BackendError { Code = BackendErrorCode.UnexpectedAnswer, Error = "ParseError", ErrorMessage = "json object parse error" });
                return;
            }
            onFetch(new DateTime(ticks, DateTimeKind.Utc));
        }, e =>
        {
            Log.Error("Database.cs " + e.Report + " method id : Start");
            onError(e);
        });
    }

    /// <summary>Reads {"time":"&lt;ticks&gt;"} (also when the function answered it as JSON text).</summary>
    internal static bool TryReadTicks(JsonElement value, out long ticks)
    {
        ticks = 0;
        try
        {
            var obj = value;
            if (value.ValueKind == JsonValueKind.String)
                obj = JsonDocument.Parse(value.GetString() ?? "").RootElement;
            if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String)
                return false;
            return long.TryParse(t.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // ---- stake and prize ------------------------------------------------------------------

    /// <summary>
    /// Takes the stake of a room: the backend subtracts the cost and opens a ticket for this match in
    /// relay room <paramref name="relayRoom"/>, against a human or the computer (<see cref="MatchOpponents"/>).
    /// The result claimed at the end names that ticket.
    /// </summary>
    public static void TakeStake(RoomProperties room, string relayRoom, string opponent, Action? onDone = null)
    {
        CurrentMatchTicket = null;
        if (string.IsNullOrEmpty(room.league) || room.cost <= 0)
        {
            // Friend matches have no stake and pay no prize.
            onDone?.Invoke();
            return;
        }
        Backend.OpenMatchTicket(room.Parameter, relayRoom, opponent, ticket =>
        {
            CurrentMatchTicket = ticket;
            Log.Info(string.Format("Subtracted virtual currency from user {0}", ticket));
            UpdateCurrencies();
            onDone?.Invoke();
        }, e =>
        {
            Log.Error("GameManager.cs " + e.Report + " method id : " + nameof(TakeStake));
            onDone?.Invoke();
        });
    }

    /// <summary>
    /// Claims this match's result against its ticket (sent for every result, with the prize it asks
    /// for: nothing on a loss). The answer is the ticket's state; while the backend cannot tell the
    /// outcome yet it is pending, and <see cref="GetMatchTicketStatus"/> asks again later.
    /// </summary>
    public static void ClaimMatchResult(Result result, int earning, Action<MatchTicketStatus?> onDone)
    {
        var ticket = CurrentMatchTicket;
        if (ticket == null)
        {
            if (earning > 0) Log.Error("GameManager.cs no match ticket for the prize of " + earning + " method id : " + nameof(ClaimMatchResult));
            onDone(null);
            return;
        }
        CurrentMatchTicket = null;
        Backend.ClaimMatchResult(ticket.TicketId, result, earning, status =>
        {
            Log.Info($"Match ticket {status.TicketId} claimed {result}: {status.State}, credited {status.Credited}");
            if (status.Settled) UpdateCurrencies();
            onDone(status);
        }, e =>
        {
            Log.Error("GameManager.cs " + e.Report + " method id : " + nameof(ClaimMatchResult));
            onDone(null);
        });
    }

    /// <summary>The state of a ticket claimed earlier (refreshes the balances once it is settled).</summary>
    public static void GetMatchTicketStatus(string ticketId, Action<MatchTicketStatus?> onDone)
    {
        Backend.GetMatchTicketStatus(ticketId, status =>
        {
            if (status.Settled)
            {
                Log.Info($"Match ticket {status.TicketId} settled: {status.State}, credited {status.Credited}");
                UpdateCurrencies();
            }
            onDone(status);
        }, e =>
        {
            Log.Warning("Database.cs " + e.Report + " method id : " + nameof(GetMatchTicketStatus));
            onDone(null);
        });
    }

    public static void ReportStatistics(List<StatisticUpdate> update)
    {
        Backend.UpdatePlayerStatistics(update,
            r =>
            {
                Log.Info("Statistics updated " + string.Join(", ", update.Select(s => s.Name + "=" + s.Value)));
                OnStatisticsUpdated?.Invoke();
            },
            e => Log.Error("Database.cs " + e.Report + " method id : " + nameof(SetBackendUser)));
    }

    /// <summary>Forgets the run's sign-in (tests start each case from a fresh run).</summary>
    internal static void ResetForTests()
    {
        User = null;
        CatalogItems = null;
        experience = 0;
        CurrentMatchTicket = null;
        gameData = new GameData();
        localPlayerInfo = new PlayerInfoProvider();
        facebookManager = new TheFacebookManager();
        gpGameServices = new GPGameServices();
        _nameUpdating = false;
        _nextNameUpdate = null;
        OnCurrenciesUpdated = null;
        OnStatisticsUpdated = null;
        backend = null;
        FatalError = DefaultFatalError;
        Loading = () => () => { };
        LocalNicknameChanged = null;
    }
}
