using System.Reflection;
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

    internal static async Task<IScoreStore> OpenAsync(string? db) =>
        db is null ? new MemoryScoreStore() : await ScoreStore.OpenAsync(db, CancellationToken.None);

    /// <summary>Runs SQL on a database beside the store under test.</summary>
    internal async Task ExecuteAsync(string db, string sql)
    {
        if (PostgresAddress.IsOne(db))
        {
            await (await postgres.Value).ExecuteAsync(PostgresAddress.Parse(db).Database, sql);
            return;
        }
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (postgres.IsValueCreated)
            await (await postgres.Value).DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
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
