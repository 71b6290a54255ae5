using System.Text.Json;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Title data: the room catalogue keyed by mode and league, and the switches.</summary>
public sealed class GameData
{
    public const string shootingRace = "shooting_race";
    public const string attackDefender = "attack_defend";
    public const string custom = "custom";
    public const string beginner = "beginner";
    public const string amateur = "amateur";
    public const string pro = "pro";
    public const string elite = "elite";
    public const string stars = "stars";

    /// <summary>The leagues the room page has slots for, in order.</summary>
    public static readonly string[] Leagues = { beginner, amateur, pro, elite, stars };

    public Dictionary<string, RoomProperties> roomProperties = new();
    public CustomData? customData;
    /// <summary>Every title data entry as the backend answered it (the shop's packs are read from "shop").</summary>
    public Dictionary<string, string> titleData = new();

    public delegate void TitleDataResult(bool success);

    private bool _handedOver;

    /// <summary>
    /// The launcher has just loaded the title data on its way to the menu: the menu's own sign-in takes it as it is
    /// (once) instead of asking the backend again on its first frames.
    /// </summary>
    public void HandOverToMenu() => _handedOver = true;

    /// <summary>Whether the title data was handed over by the launcher and not yet taken; taking it clears the mark.</summary>
    public bool TakeHandedOver()
    {
        var handed = _handedOver;
        _handedOver = false;
        return handed;
    }

    public void Run(TitleDataResult callback)
    {
        Database.Backend.GetTitleData(result =>
        {
            var data = result.Data;
            titleData = new Dictionary<string, string>(data);
            if (!data.TryGetValue(shootingRace, out var sr) || !data.TryGetValue(attackDefender, out var ad) || !data.TryGetValue(custom, out var cu))
            {
                // A catalogue without all three tables can't be played; report it rather than half-load.
                Log.Error(nameof(GameData) + ".cs title data is missing one of \"shooting_race\", \"attack_defend\", \"custom\"");
                callback(false);
                return;
            }
            try
            {
                var parsedCustom = JsonSerializer.Deserialize<CustomData>(cu, Storage.Json) ?? throw new JsonException("custom is null");
                ExtractData(new Dictionary<string, string> { [shootingRace] = sr, [attackDefender] = ad });
                customData = parsedCustom;
            }
            catch (JsonException e)
            {
                Log.Error(nameof(GameData) + ".cs title data is not valid JSON: " + e.Message);
                callback(false);
                return;
            }
            callback(true);
        }, error =>
        {
            Log.Error(nameof(GameData) + ".cs get store items ended up with error " + error.Report);
            callback(false);
        });
    }

    public void ExtractData(Dictionary<string, string> modes)
    {
        // Parse everything first so a malformed table changes nothing.
        var staged = new List<(string key, RoomProperties room)>();
        foreach (var (modeName, json) in modes)
        {
            var rooms = JsonSerializer.Deserialize<Dictionary<string, RoomProperties>>(json, Storage.Json) ?? new();
            foreach (var (league, record) in rooms)
            {
                var key = CombineKey(modeName, league);
                record.league = league;
                if (modeName == shootingRace) record.mode = 0;
                else if (modeName == attackDefender) record.mode = 1;
                else Log.Error("Critical issue at data provider.");
                staged.Add((key, record));
            }
        }
        foreach (var (key, room) in staged) roomProperties[key] = room;
    }

    public static string CombineKey(int mode, string league) => (mode != 0 ? "attack_defend/" : "shooting_race/") + league;

    public static string CombineKey(string modeName, string league) => modeName + "/" + league;

    public static RoomProperties FriendSR => new() { cost = 0, rule = 45, winxp = 0, losexp = 0, drawxp = 0, mode = 0, league = "" };

    public static RoomProperties FriendAD => new() { cost = 0, rule = 100, winxp = 0, losexp = 0, drawxp = 0, mode = 1, league = "" };
}
