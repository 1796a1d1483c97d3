using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tools;

/// <summary>Opens the score store that a --db value names: a PostgreSQL address, or else a SQLite file.</summary>
internal static class ScoreStore
{
    /// <summary>The SQLite file in the working folder that a server without --db uses.</summary>
    public const string DefaultFile = "lantern_hop_scores.db";

    /// <summary>How long a write waits for a database that another connection holds locked before it fails.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Opens the store, creating its tables on first use; a write waits up to <paramref name="busyTimeout"/> for a database that another connection holds locked.</summary>
    /// <exception cref="ScoreStoreException">It cannot be opened; the message names it (password masked) and says why.</exception>
    public static async Task<IScoreStore> OpenAsync(string db, TimeSpan busyTimeout, CancellationToken cancel)
    {
        if (PostgresAddress.IsOne(db))
        {
            var address = PostgresAddress.Parse(db);
            try
            {
                return await PostgresScoreStore.OpenAsync(address, busyTimeout, cancel);
            }
            catch (NpgsqlException e)
            {
                throw new ScoreStoreException($"cannot open the score database {address}: {Reason(e)}", e);
            }
        }
        try
        {
            return await SqliteScoreStore.OpenAsync(db, busyTimeout, cancel);
        }
        catch (SqliteException e)
        {
            throw new ScoreStoreException($"cannot open the score database {Path.GetFullPath(db)}: {Reason(e)}", e);
        }
    }

    // A failed connect says only "Failed to connect to"; the socket error under it says why.
    private static string Reason(Exception e) => e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
}
