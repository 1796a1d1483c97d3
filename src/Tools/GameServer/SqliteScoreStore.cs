using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tools;

/// <summary>Players and best scores in one SQLite file, which another server process may use at the same time.</summary>
/// <remarks>
/// Writes take turns on one connection behind an async gate, so a waiting write holds no thread; reads use pooled
/// connections, which WAL mode lets run beside a write. A write waits for another connection's lock on the file up
/// to the busy timeout; the writes queued behind one that gave up give up with it, so none waits more than that.
/// A call succeeds only when the file is still the one opened and sound afterwards (<see cref="SqliteFileGuard"/>);
/// a write is committed with the WAL synced, so an acknowledged score survives a crash of the machine too.
/// </remarks>
internal sealed class SqliteScoreStore : IScoreStore
{
    private const int SchemaVersion = 1;

    private const string CreateSchema = """
        CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);
        INSERT INTO schema_version (version) SELECT $version WHERE NOT EXISTS (SELECT 1 FROM schema_version);
        CREATE TABLE IF NOT EXISTS players (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS best_scores (
            player_id INTEGER PRIMARY KEY REFERENCES players (id),
            score INTEGER NOT NULL,
            submission INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS best_scores_by_rank ON best_scores (score DESC, submission);
        CREATE INDEX IF NOT EXISTS best_scores_by_submission ON best_scores (submission);
        SELECT version FROM schema_version;
        """;

    private const string SelectPlayer = "SELECT id FROM players WHERE name = $name";

    private const string AddPlayer = """
        INSERT INTO players (name) VALUES ($name) ON CONFLICT (name) DO NOTHING;
        SELECT id FROM players WHERE name = $name;
        """;

    // The submission number orders ties. Writes to the file are serialised, across processes too, so one more
    // than the highest number is a sequence that every server shares.
    private const string SubmitAndRank = """
        INSERT INTO best_scores (player_id, score, submission)
        VALUES ($player, $score, (SELECT coalesce(max(submission), 0) + 1 FROM best_scores))
        ON CONFLICT (player_id) DO UPDATE SET score = excluded.score, submission = excluded.submission
        WHERE excluded.score > best_scores.score;
        SELECT 1
            + (SELECT count(*) FROM best_scores WHERE score > mine.score)
            + (SELECT count(*) FROM best_scores WHERE score = mine.score AND submission < mine.submission)
        FROM best_scores AS mine WHERE mine.player_id = $player;
        """;

    private const string SelectTopTen = """
        SELECT players.name, best_scores.score
        FROM best_scores JOIN players ON players.id = best_scores.player_id
        ORDER BY best_scores.score DESC, best_scores.submission
        LIMIT 10
        """;

    private readonly string readerConnectionString;
    private readonly int busyMilliseconds;
    private readonly SqliteConnection writer;
    private readonly SqliteFileGuard file;
    private readonly SemaphoreSlim writeGate = new(1, 1);   // guards writer and the commands on it
    private readonly SqliteCommand addPlayer;
    private readonly SqliteCommand submitAndRank;
    private long lockGaveUp = long.MinValue;   // Stopwatch timestamp of the last write that gave up on a locked file; guarded by writeGate

    private SqliteScoreStore(string path, string readerConnectionString, int busyMilliseconds, SqliteConnection writer, SqliteFileGuard file)
    {
        Description = path;
        this.readerConnectionString = readerConnectionString;
        this.busyMilliseconds = busyMilliseconds;
        this.writer = writer;
        this.file = file;
        addPlayer = Prepare(AddPlayer, ("$name", SqliteType.Text));
        submitAndRank = Prepare(SubmitAndRank, ("$player", SqliteType.Integer), ("$score", SqliteType.Integer));
    }

    public string Description { get; }

    /// <summary>Opens the file, creating it and its tables when missing; a write waits up to <paramref name="busyTimeout"/> for another connection's lock on it.</summary>
    /// <exception cref="SqliteException">The file cannot be opened or is no database.</exception>
    /// <exception cref="ScoreStoreException">The file is damaged, or its tables were made by a newer server.</exception>
    public static async Task<SqliteScoreStore> OpenAsync(string path, TimeSpan busyTimeout, CancellationToken cancel)
    {
        int busyMilliseconds = (int)busyTimeout.TotalMilliseconds;
        string fullPath = Path.GetFullPath(path);
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The driver retries a locked statement until this many seconds have passed, on top of the busy timeout in
            // which SQLite itself retries; the least it takes stops it once SQLite gives up.
            DefaultTimeout = 1,
        };
        var writer = new SqliteConnection(connection.ToString());
        // Only the writer creates the file: a reader opening a file removed under the server would make an empty one.
        connection.Mode = SqliteOpenMode.ReadWrite;
        connection.Pooling = true;
        SqliteFileGuard? file = null;
        try
        {
            await writer.OpenAsync(cancel);
            file = SqliteFileGuard.Open(fullPath);
            await using (var setUp = writer.CreateCommand())
            {
                // WAL lets readers go on during a write and is kept in the file; the busy timeout and the syncing
                // are per connection.
                setUp.CommandText = $"PRAGMA busy_timeout = {busyMilliseconds}; PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
                await setUp.ExecuteNonQueryAsync(cancel);
                // A damaged file can still hand out ids, the same one again for another name.
                setUp.CommandText = "PRAGMA quick_check(1)";
                if (await setUp.ExecuteScalarAsync(cancel) is string check and not "ok")
                    throw new ScoreStoreException($"{fullPath} is damaged ({check.ReplaceLineEndings(" ")}); restore it from a backup or move it away");
            }
            await using (var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(cancel))
            await using (var create = writer.CreateCommand())
            {
                create.Transaction = transaction;
                create.CommandText = CreateSchema;
                create.Parameters.AddWithValue("$version", SchemaVersion);
                long version = (long)(await create.ExecuteScalarAsync(cancel))!;
                if (version != SchemaVersion)
                    throw new ScoreStoreException($"{fullPath} holds scores in format version {version}; this server reads version {SchemaVersion}");
                await transaction.CommitAsync(cancel);
            }
            return new SqliteScoreStore(fullPath, connection.ToString(), busyMilliseconds, writer, file);
        }
        catch
        {
            await writer.DisposeAsync();
            file?.Dispose();
            throw;
        }
    }

    public async Task<int> IdOfAsync(string name, CancellationToken cancel)
    {
        int? known = await ReadAsync(async reader =>
        {
            await using var select = reader.CreateCommand();
            select.CommandText = SelectPlayer;
            select.Parameters.AddWithValue("$name", name);
            return await select.ExecuteScalarAsync(cancel) is long id ? (int?)id : null;
        }, cancel);
        if (known is int id)
            return id;
        return await WriteAsync(async () =>
        {
            addPlayer.Parameters["$name"].Value = name;
            return (int)(long)(await addPlayer.ExecuteScalarAsync(cancel))!;
        }, cancel);
    }

    public Task<int> SubmitAsync(int playerId, int score, CancellationToken cancel) => WriteAsync(async () =>
    {
        try
        {
            await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(cancel);
            submitAndRank.Transaction = transaction;
            submitAndRank.Parameters["$player"].Value = playerId;
            submitAndRank.Parameters["$score"].Value = score;
            long rank = (long)(await submitAndRank.ExecuteScalarAsync(cancel))!;
            await transaction.CommitAsync(cancel);
            return (int)rank;
        }
        finally
        {
            submitAndRank.Transaction = null;
        }
    }, cancel);

    public Task<IReadOnlyList<(string Name, int Score)>> TopTenAsync(CancellationToken cancel) => ReadAsync<IReadOnlyList<(string, int)>>(async reader =>
    {
        await using var select = reader.CreateCommand();
        select.CommandText = SelectTopTen;
        await using var rows = await select.ExecuteReaderAsync(cancel);
        var top = new List<(string, int)>(10);
        while (await rows.ReadAsync(cancel))
            top.Add((rows.GetString(0), rows.GetInt32(1)));
        return top;
    }, cancel);

    public async ValueTask DisposeAsync()
    {
        await addPlayer.DisposeAsync();
        await submitAndRank.DisposeAsync();
        await writer.DisposeAsync();
        // Pooled readers would keep the file open after the store is gone.
        using (var readers = new SqliteConnection(readerConnectionString))
            SqliteConnection.ClearPool(readers);
        file.Dispose();
        writeGate.Dispose();
    }

    /// <summary>Runs <paramref name="read"/> on a pooled connection of its own.</summary>
    private async Task<T> ReadAsync<T>(Func<SqliteConnection, Task<T>> read, CancellationToken cancel)
    {
        file.ThrowIfFaulted();
        try
        {
            await using var reader = await OpenReaderAsync(cancel);
            T result = await read(reader);
            file.Verify(reader);
            return result;
        }
        catch (SqliteException e)
        {
            file.Note(e);
            throw;
        }
    }

    /// <summary>Runs <paramref name="write"/> on the writer once the writes queued before it are done.</summary>
    /// <exception cref="ScoreStoreException">
    /// The file is gone or damaged, or a write that was running when this one was queued found it locked and gave up.
    /// </exception>
    private async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken cancel)
    {
        long queued = Stopwatch.GetTimestamp();
        await writeGate.WaitAsync(cancel);
        try
        {
            file.ThrowIfFaulted();
            if (lockGaveUp > queued)
                throw new ScoreStoreException($"another connection held the file locked: the write before this one waited {busyMilliseconds} ms for it");
            // Nothing goes into a file that is gone: a score refused here must not turn up after a restart.
            file.Verify(writer);
            T result = await write();
            // Committed, but into the file a restart opens only if it is still there and sound.
            file.Verify(writer);
            return result;
        }
        catch (SqliteException e)
        {
            if (e.SqliteErrorCode == raw.SQLITE_BUSY)
                lockGaveUp = Stopwatch.GetTimestamp();
            file.Note(e);
            throw;
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(readerConnectionString);
        try
        {
            await connection.OpenAsync(cancel);
            await using var setUp = connection.CreateCommand();
            setUp.CommandText = $"PRAGMA busy_timeout = {busyMilliseconds}";
            await setUp.ExecuteNonQueryAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private SqliteCommand Prepare(string sql, params (string Name, SqliteType Type)[] parameters)
    {
        var command = writer.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, type) in parameters)
            command.Parameters.Add(name, type);
        command.Prepare();
        return command;
    }
}
