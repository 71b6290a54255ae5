/*
 * Fetches the player's statistics, currencies and inventory in one combined backend request and
 * keeps the first two for other code to read. Run fills both dictionaries inside the backend's
 * answer, so until its callback reports true they still hold the earlier values, at first none.
 * GetStatistic then reads single values by key.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Loads the signed-in player's statistics and currencies on request.</summary>
public sealed class PlayerInfoProvider
{
    public const string keyBasket = "basket";
    public const string keyExperience = "experience";
    public const string keyShootingRace = "shootingrace";
    public const string keyTotalPlayed = "totalplayed";
    public const string keyWin = "win";

    public Dictionary<string, int> playerStatistics = new();
    public Dictionary<string, int> currencies = new();

    public PlayerInfoProvider() { IsInitialized = true; }

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void Run(Action<bool> onResult)
    {
        if (!IsInitialized)
        {
            Log.Info(nameof(PlayerInfoProvider) + " is not initialized returning.");
            return;
        }
        var request = new InfoRequest { GetStatistics = true, GetBalances = true, GetInventory = true };
        Database.Backend.GetPlayerCombinedInfo(request, info =>
        {
            if (info.Statistics == null || info.Balances == null || info.Inventory == null)
            {
                Log.Info(nameof(PlayerInfoProvider) + ".cs one ore multiple requested info is null.");
                return;
            }
            playerStatistics.Clear();
            foreach (var s in info.Statistics)
            {
                // Lower-casing lets a backend name such as "TotalPlayed" be found under
                // keyTotalPlayed; of two names differing only in case, the later one wins.
                playerStatistics[s.Name.ToLowerInvariant()] = s.Value;
                Log.Debug(string.Format("key : {0} value : {1} ", s.Name, s.Value));
            }
            // A new dictionary replaces the old one, while playerStatistics is refilled in place,
            // so a held reference to currencies goes stale.
            currencies = new Dictionary<string, int>(info.Balances);
            onResult(true);
        }, error =>
        {
            Log.Error(nameof(PlayerInfoProvider) + ".cs get store items ended up with error " + error.Report);
            onResult(false);
        });
    }

    /// <summary>
    /// The lookup needs the lower-case key; a missing statistic reads as 0, just like a stored 0.
    /// </summary>
    public int GetStatistic(string key)
    {
        if (playerStatistics.TryGetValue(key, out var v)) return v;
        Log.Error(nameof(PlayerInfoProvider) + ".cs statistic not found: " + key);
        return 0;
    }
}
