using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hoopclash.Engine;

namespace Hoopclash;

public sealed partial class Lootboxpage
{
    /// <summary>One bag slot as the "slots" user data holds it.</summary>
    public sealed record BagSlot
    {
        public enum State { Locked = 0, Unlocking = 1, Unlocked = 2 }

        /// <summary>One hour of backend time in ticks.</summary>
        public const long TicksPerHour = 36_000_000_000;

        [JsonPropertyName("itemInstanceId"), JsonPropertyOrder(0)] public string? itemInstanceId { get; set; }
        [JsonPropertyName("state"), JsonPropertyOrder(1)] public int state { get; set; }
        [JsonPropertyName("hour"), JsonPropertyOrder(2)] public double hour { get; set; }
        [JsonPropertyName("openingTicks"), JsonPropertyOrder(3)] public long openingTicks { get; set; } = -1;
        [JsonPropertyName("name"), JsonPropertyOrder(4)] public string? name { get; set; }

        [JsonPropertyName("IsEmpty"), JsonPropertyOrder(5)] public bool IsEmpty => string.IsNullOrEmpty(itemInstanceId);
        [JsonPropertyName("GetState"), JsonPropertyOrder(6)] public State GetState => (State)state;

        public BagSlot() { }

        /// <summary>A slot for a bag of the inventory, locked, with the unlock hours of its custom data "time".</summary>
        public BagSlot(ItemInstance item)
        {
            openingTicks = -1;
            state = (int)State.Locked;
            itemInstanceId = item.ItemInstanceId;
            name = item.ItemId;
            if (item.CustomData != null && item.CustomData.TryGetValue("time", out var time))
            {
                if (double.TryParse(time, NumberStyles.Float, CultureInfo.InvariantCulture, out var h)) hour = h;
                else
                {
                    hour = 0;
                    Log.Error(nameof(BagSlot) + ".cs " + "double.TryParse is failed. Check bag's custom data" + " method id : Slot Constructor");
                }
            }
            else
            {
                hour = 1.0;
                Log.Error("Custom data is null.");
            }
        }

        public void SetState(State s) => state = (int)s;

        public void Reset()
        {
            itemInstanceId = "";
            state = (int)State.Locked;
            openingTicks = -1;
        }

        /// <summary>The unlock's length in ticks: the hours as whole milliseconds (half away from zero), times 10,000.</summary>
        [JsonIgnore] public long DurationTicks => (long)Math.Round(hour * 3_600_000d, MidpointRounding.AwayFromZero) * 10_000;

        public static void UpdateTicks(long? ticks)
        {
            ServerTicks = ticks;
            elapsedTime = 0;
        }

        public string ToJson() => JsonSerializer.Serialize(this, SlotJson);

        public static BagSlot[] FromJson(string json) => ReadSlots(json);
    }

    private static readonly JsonSerializerOptions SlotJson = new() { WriteIndented = false };

    /// <summary>The stored form of a slot list: compact JSON, one object per slot in slot order.</summary>
    public static string WriteSlots(BagSlot[] list) => JsonSerializer.Serialize(list, SlotJson);

    /// <summary>Reads a stored slot list; members are taken by name and a missing one keeps the default's value.</summary>
    public static BagSlot[] ReadSlots(string json) => JsonSerializer.Deserialize<BagSlot[]>(json, SlotJson) ?? NewSlots();

    public static BagSlot[] NewSlots() => Enumerable.Range(0, SlotCount).Select(_ => new BagSlot()).ToArray();

    /// <summary>
    /// The slot list for the bags the inventory holds now: a slot whose bag is still owned keeps it (with its
    /// state and timer), one whose bag is gone is emptied, and the empty slots take the unclaimed bags in
    /// inventory order. Bags beyond the slots wait for a free one.
    /// </summary>
    public static BagSlot[] Rebuild(BagSlot[] stored, IEnumerable<ItemInstance> inventory, bool test)
    {
        var bags = inventory.Where(i => i.ItemClass == BagClass).ToList();
        foreach (var slot in stored)
        {
            if (slot.IsEmpty) continue;
            var i = bags.FindIndex(b => b.ItemInstanceId == slot.itemInstanceId);
            if (i >= 0) bags.RemoveAt(i);
            else slot.Reset();
        }
        for (int s = 0; s < stored.Length; s++)
        {
            if (!stored[s].IsEmpty) continue;
            if (bags.Count == 0) break;
            stored[s] = new BagSlot(bags[0]);
            if (test) stored[s].hour = 0.0005;
            bags.RemoveAt(0);
        }
        return stored;
    }

    /// <summary>Seconds left of an unlock: whole seconds to the opening time at the last backend time, less the seconds counted since.</summary>
    public static long RemainingSeconds(long openingTicks, long serverTicks, float elapsed) =>
        Countdown.WholeSeconds(openingTicks - serverTicks) - (long)elapsed;
}
