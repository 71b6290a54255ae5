/*
 * Finds each counter by its column name, pairing the first "Udp: " line (names) with the second
 * (values), so column order does not matter.
 */
namespace Hoopclash.Relay.Bench;

/// <summary>The host's UDP counters (Linux /proc/net/snmp); zeros elsewhere.</summary>
public readonly record struct UdpCounters(long InDatagrams, long OutDatagrams, long RcvbufErrors)
{
    public static UdpCounters Read()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToArray();
            var names = lines[0].Split(' ');
            var values = lines[1].Split(' ');
            // A missing name gives index -1, whose IndexOutOfRangeException is caught below and
            // turns the whole result into zeros.
            long V(string n) => long.Parse(values[Array.IndexOf(names, n)]);
            return new UdpCounters(V("InDatagrams"), V("OutDatagrams"), V("RcvbufErrors"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or FormatException)
        {
            return default;
        }
    }
}
