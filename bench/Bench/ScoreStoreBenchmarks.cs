using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Tools;

namespace Bench;

/// <summary>
/// A best score submitted to the SQLite store of 10,000 players, committed with its WAL synced and ranked; and,
/// alone, the check of the file that every call of the store makes (still the file at its path, still a database).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ScoreStoreBenchmarks
{
    private const int Players = 10_000;
    private string folder = "";
    private SqliteScoreStore store = null!;
    private SqliteConnection connection = null!;
    private SqliteFileGuard guard = null!;
    private int score = Players;

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Directory.CreateTempSubdirectory("lantern_hop_scores_bench_").FullName;
        string db = Path.Combine(folder, "scores.db");
        await (await SqliteScoreStore.OpenAsync(db, ScoreStore.BusyTimeout, CancellationToken.None)).DisposeAsync();
        await using (var fill = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            await fill.OpenAsync();
            await using var insert = fill.CreateCommand();
            insert.CommandText = $"""
                WITH RECURSIVE n (i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Players})
                INSERT INTO players (id, name) SELECT i, 'p' || i FROM n;
                INSERT INTO best_scores (player_id, score, submission) SELECT id, id, id FROM players;
                """;
            await insert.ExecuteNonQueryAsync();
        }
        store = await SqliteScoreStore.OpenAsync(db, ScoreStore.BusyTimeout, CancellationToken.None);
        connection = new SqliteConnection($"Data Source={db};Pooling=False");
        await connection.OpenAsync();
        guard = SqliteFileGuard.Open(db);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await store.DisposeAsync();
        await connection.DisposeAsync();
        guard.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A new best for player 1 each time, so every call writes.</summary>
    [Benchmark]
    public Task<int> Submit() => store.SubmitAsync(1, ++score, CancellationToken.None);

    [Benchmark]
    public void FileCheck() => guard.Verify(connection);
}
