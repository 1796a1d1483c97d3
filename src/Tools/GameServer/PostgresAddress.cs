namespace Tools;

/// <summary>A PostgreSQL database named as postgres://user:password@host:port/database; prints with the password masked.</summary>
internal sealed class PostgresAddress
{
    public const int DefaultPort = 5432;

    private PostgresAddress(string host, int port, string user, string? password, string database)
    {
        Host = host;
        Port = port;
        User = user;
        Password = password;
        Database = database;
    }

    public string Host { get; }

    public int Port { get; }

    public string User { get; }

    public string? Password { get; }

    public string Database { get; }

    public static bool IsOne(string address) =>
        address.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || address.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the address; characters such as @ : / in the user name, password or database are percent-encoded.</summary>
    /// <exception cref="ScoreStoreException">The address is malformed; the message never repeats the password.</exception>
    public static PostgresAddress Parse(string address)
    {
        const string form = "postgres://user:password@host:port/database";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IdnHost.Length == 0)
            throw new ScoreStoreException($"a PostgreSQL address has the form {form}");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ScoreStoreException($"a PostgreSQL address takes no ?options or #fragment: {form}");
        string[] userInfo = uri.UserInfo.Split(':', 2);
        string user = Uri.UnescapeDataString(userInfo[0]);
        if (user.Length == 0)
            throw new ScoreStoreException($"a PostgreSQL address needs a user name: {form}");
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || uri.AbsolutePath.LastIndexOf('/') > 0)
            throw new ScoreStoreException($"a PostgreSQL address needs one database name after the port: {form}");
        string? password = userInfo.Length > 1 ? Uri.UnescapeDataString(userInfo[1]) : null;
        return new PostgresAddress(uri.IdnHost, uri.IsDefaultPort || uri.Port < 0 ? DefaultPort : uri.Port, user, password, database);
    }

    public override string ToString()
    {
        string host = Host.Contains(':') ? $"[{Host}]" : Host;
        string password = Password is null ? "" : ":***";
        return $"postgres://{User}{password}@{host}:{Port}/{Database}";
    }
}
