namespace Tools;

/// <summary>Players and best scores of one server run, gone when it stops: for servers started in-process without a database.</summary>
internal sealed class MemoryScoreStore : IScoreStore
{
    private readonly Lock gate = new();   // guards everything below
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = [];   // names[id - 1]
    private readonly Dictionary<int, BestScore> bestByPlayer = [];
    private readonly List<BestScore> ranking = [];   // best first, ties by earlier submission
    private long submissions;

    public string Description => "memory (lost when the server stops)";

    public Task<int> IdOfAsync(string name, CancellationToken cancel)
    {
        lock (gate)
        {
            if (ids.TryGetValue(name, out int id))
                return Task.FromResult(id);
            names.Add(name);
            ids.Add(name, names.Count);
            return Task.FromResult(names.Count);
        }
    }

    public Task<int> SubmitAsync(int playerId, int score, CancellationToken cancel)
    {
        lock (gate)
        {
            if (bestByPlayer.TryGetValue(playerId, out var best))
            {
                if (score <= best.Score)
                    return Task.FromResult(ranking.BinarySearch(best) + 1);
                ranking.RemoveAt(ranking.BinarySearch(best));
            }
            best = new BestScore(playerId, score, ++submissions);
            bestByPlayer[playerId] = best;
            int index = ~ranking.BinarySearch(best);
            ranking.Insert(index, best);
            return Task.FromResult(index + 1);
        }
    }

    public Task<IReadOnlyList<(string Name, int Score)>> TopTenAsync(CancellationToken cancel)
    {
        lock (gate)
            return Task.FromResult<IReadOnlyList<(string, int)>>([.. ranking.Take(10).Select(best => (names[best.PlayerId - 1], best.Score))]);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private readonly record struct BestScore(int PlayerId, int Score, long Order) : IComparable<BestScore>
    {
        public int CompareTo(BestScore other) =>
            Score != other.Score ? other.Score.CompareTo(Score) : Order.CompareTo(other.Order);
    }
}
