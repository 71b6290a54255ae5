namespace Hoopclash.Soak;

/// <summary>What the clients reported, counted as the soak runs.</summary>
public sealed class SoakFigures
{
    public int ComputerMatches { get; set; }
    public HashSet<string> HumanRooms { get; } = new();
    /// <summary>Results per room of two people, as each side's client told it.</summary>
    public Dictionary<string, List<string>> HumanResults { get; } = new();
    public int Results { get; set; }
    public int PairsSent { get; set; }
    public int PairsMet { get; set; }
    public int PairsWithComputer { get; set; }
    public int PairsWithOthers { get; set; }
    public int PairsFailed { get; set; }
    public int CrossPairsSent { get; set; }
    public int CrossPairsMet { get; set; }
    public int SoloSearches { get; set; }
    public int SoloWithPeople { get; set; }
    public int Purchases { get; set; }
    public int BagsOpened { get; set; }
    public int VideosNotFilled { get; set; }
    public int ShopVisits { get; set; }
    public HashSet<string> Receipts { get; } = new();
    public SortedDictionary<string, int> Errors { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, int> MatchesByKey { get; } = new(StringComparer.Ordinal);

    public int Matches => ComputerMatches + HumanRooms.Count;

    public void Error(string kind) => Errors[kind] = Errors.GetValueOrDefault(kind) + 1;

    /// <summary>Rooms of two people whose clients both reported, and how many of those agree.</summary>
    public (int Both, int Agree) ClientPairResults()
    {
        int both = 0, agree = 0;
        foreach (var results in HumanResults.Values.Where(r => r.Count == 2))
        {
            both++;
            var (a, b) = (results[0], results[1]);
            if ((a, b) is ("Win", "Lose") or ("Lose", "Win") or ("Draw", "Draw")) agree++;
        }
        return (both, agree);
    }
}
