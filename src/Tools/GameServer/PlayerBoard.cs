namespace Tools;

/// <summary>The players of one server run: an id for each name and each player's best score, ranked.</summary>
/// <remarks>Thread-safe; every client's task uses the one board.</remarks>
internal sealed class PlayerBoard
{
    private readonly Lock gate = new();   // guards everything below
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = [];   // names[id - 1]
    private readonly Dictionary<int, BestScore> bestByPlayer = [];
    private readonly List<BestScore> ranking = [];   // best first, ties by earlier submission
    private long submissions;

    /// <summary>The id of the name, the next free one (from 1) when the name is new.</summary>
    public int IdOf(string name)
    {
        lock (gate)
        {
            if (ids.TryGetValue(name, out int id))
                return id;
            names.Add(name);
            ids.Add(name, names.Count);
            return names.Count;
        }
    }

    /// <summary>Keeps the score if it beats the player's best and returns the 1-based rank of that best.</summary>
    public int Submit(int playerId, int score)
    {
        lock (gate)
        {
            if (bestByPlayer.TryGetValue(playerId, out var best))
            {
                // An equal score keeps the earlier submission, so the player does not drop behind a tie.
                if (score <= best.Score)
                    return ranking.BinarySearch(best) + 1;
                ranking.RemoveAt(ranking.BinarySearch(best));
            }
            best = new BestScore(playerId, score, ++submissions);
            bestByPlayer[playerId] = best;
            int index = ~ranking.BinarySearch(best);
            ranking.Insert(index, best);
            return index + 1;
        }
    }

    /// <summary>Up to ten best scores with their players' names, best first, ties by earlier submission.</summary>
    public List<(string Name, int Score)> TopTen()
    {
        lock (gate)
            return [.. ranking.Take(10).Select(best => (names[best.PlayerId - 1], best.Score))];
    }

    private readonly record struct BestScore(int PlayerId, int Score, long Order) : IComparable<BestScore>
    {
        public int CompareTo(BestScore other) =>
            Score != other.Score ? other.Score.CompareTo(Score) : Order.CompareTo(other.Order);
    }
}
