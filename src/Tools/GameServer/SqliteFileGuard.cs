using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

namespace Tools;

/// <summary>
/// Watches that a SQLite file stays the one the store opened and stays a database: not removed, replaced,
/// overwritten or reported damaged. From the first fault on, every call of the store fails.
/// </summary>
/// <remarks>
/// A connection goes on writing to a file that was removed or replaced, and to one whose pages it keeps in the WAL
/// after the file was overwritten, and reports success; a restart then finds the rows gone.
/// </remarks>
internal sealed class SqliteFileGuard : IDisposable
{
    private const int SQLITE_FCNTL_HAS_MOVED = 20;

    private const int HeaderLength = 100;

    private static readonly byte[] magic = "SQLite format 3\0"u8.ToArray();

    // Read in place of opening the file anew: closing any descriptor of it drops this process's POSIX locks on it,
    // SQLite's included, so it is closed last, after every connection.
    private readonly SafeFileHandle file;
    private volatile string? fault;

    private SqliteFileGuard(SafeFileHandle file) => this.file = file;

    /// <summary>Starts watching the file at <paramref name="path"/>, which a connection has just opened.</summary>
    public static SqliteFileGuard Open(string path) =>
        new(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));

    /// <exception cref="ScoreStoreException">A fault was found before.</exception>
    public void ThrowIfFaulted()
    {
        if (fault is { } found)
            throw Refusal(found);
    }

    /// <summary>Checks, after a call on <paramref name="connection"/>, that what it did went into the file a restart opens.</summary>
    /// <exception cref="ScoreStoreException">The file was removed or replaced, or is no database any more.</exception>
    public void Verify(SqliteConnection connection)
    {
        if (HasMoved(connection))
            throw Fail("the file was removed or replaced while in use");
        Span<byte> start = stackalloc byte[HeaderLength];
        if (RandomAccess.Read(file, start, 0) < HeaderLength || !start.StartsWith(magic))
            throw Fail("the file was overwritten or truncated: it no longer starts as a SQLite database");
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(start[16..]);
        if (pageSize == 1)
            pageSize = 65536;   // which 16 bits cannot hold
        // SQLite writes whole pages only.
        long length = RandomAccess.GetLength(file);
        if (pageSize < 512 || length < pageSize || length % pageSize != 0)
            throw Fail($"the file was truncated: its {length} bytes are no whole number of {pageSize}-byte pages");
    }

    /// <summary>Takes an error that SQLite reports for the file's contents as the fault.</summary>
    public void Note(SqliteException e)
    {
        if (e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB || e.SqliteExtendedErrorCode == raw.SQLITE_READONLY_DBMOVED)
            Interlocked.CompareExchange(ref fault, e.Message, null);
    }

    public void Dispose() => file.Dispose();

    private ScoreStoreException Fail(string reason)
    {
        Interlocked.CompareExchange(ref fault, reason, null);
        return Refusal(reason);
    }

    private static ScoreStoreException Refusal(string reason) => new($"{reason}; nothing more is stored until the server restarts");

    // SQLite compares the file at the path with the one it has open; where it cannot tell, the file stays.
    private static bool HasMoved(SqliteConnection connection) =>
        sqlite3_file_control(connection.Handle!.DangerousGetHandle(), "main", SQLITE_FCNTL_HAS_MOVED, out int moved) == raw.SQLITE_OK && moved != 0;

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_file_control(IntPtr db, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int op, out int result);
}
