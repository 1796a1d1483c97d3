using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Xunit.Sdk;

namespace Tools.Tests;

public enum StoreKind
{
    Memory,
    Sqlite,
    Postgres,
}

/// <summary>Score databases for the tests: SQLite files in one temporary folder, and databases on a PostgreSQL server started on first use.</summary>
public sealed class TestDatabases : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("lantern_hop_scores_").FullName;
    private readonly Lazy<Task<TestPostgres>> postgres = new(TestPostgres.StartAsync);
    private int files;

    /// <summary>The --db value of a new, empty database of that kind; null for memory, which has no address.</summary>
    internal async Task<string?> CreateAsync(StoreKind kind) => kind switch
    {
        StoreKind.Sqlite => Path.Combine(folder, $"scores_{Interlocked.Increment(ref files)}.db"),
        StoreKind.Postgres => await (await postgres.Value).CreateDatabaseAsync(),
        _ => null,
    };

    /// <param name="busyTimeout">How long a write waits for a database locked by another connection; the served default when null.</param>
    internal static async Task<IScoreStore> OpenAsync(string? db, TimeSpan? busyTimeout = null) =>
        db is null ? new MemoryScoreStore() : await ScoreStore.OpenAsync(db, busyTimeout ?? ScoreStore.BusyTimeout, CancellationToken.None);

    /// <summary>
    /// Makes <paramref name="file"/> a score file where the players p0, p1, ... have the bests 0, 1, ..., closed, so
    /// its rows are in the file itself and none in a WAL.
    /// </summary>
    internal static async Task FillSqliteAsync(string file, int players)
    {
        await (await OpenAsync(file)).DisposeAsync();
        await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        await connection.OpenAsync();
        await using var fill = connection.CreateCommand();
        fill.CommandText = $"""
            WITH RECURSIVE n (i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {players - 1})
            INSERT INTO players (id, name) SELECT i + 1, 'p' || i FROM n;
            INSERT INTO best_scores (player_id, score, submission) SELECT id, id - 1, id FROM players;
            """;
        await fill.ExecuteNonQueryAsync();
    }

    /// <summary>Runs SQL on a database beside the store under test.</summary>
    internal async Task ExecuteAsync(string db, string sql) => await (await HoldAsync(db, sql)).DisposeAsync();

    /// <summary>
    /// Takes the write lock of the database, as another process in a long transaction would: the store may read but
    /// not write until the connection is disposed.
    /// </summary>
    internal Task<DbConnection> LockWritesAsync(string db) =>
        HoldAsync(db, PostgresAddress.IsOne(db) ? "BEGIN; LOCK TABLE players, best_scores IN EXCLUSIVE MODE" : "BEGIN EXCLUSIVE");

    /// <summary>Runs SQL on a connection of its own and keeps it open, with any transaction or lock it took, until disposed.</summary>
    private async Task<DbConnection> HoldAsync(string db, string sql)
    {
        DbConnection connection = PostgresAddress.IsOne(db)
            ? (await postgres.Value).Connect(PostgresAddress.Parse(db).Database)
            : new SqliteConnection($"Data Source={db};Pooling=False");
        try
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (postgres.IsValueCreated)
            await (await postgres.Value).DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

[CollectionDefinition(Name)]
public sealed class DatabaseCollection : ICollectionFixture<TestDatabases>
{
    public const string Name = "score databases";
}

/// <summary>A theory row for PostgreSQL, skipped with the reason where PostgreSQL is not installed.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute() => Skip = TestPostgres.SkipReason;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}
