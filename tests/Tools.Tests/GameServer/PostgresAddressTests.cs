namespace Tools.Tests;

public sealed class PostgresAddressTests
{
    [Theory]
    [InlineData("postgres://ann:p%40ss%3Aw%2Frd@db.example:6543/scores", "db.example", 6543, "ann", "p@ss:w/rd", "scores", "postgres://ann:***@db.example:6543/scores")]
    [InlineData("postgresql://ann@127.0.0.1/scores", "127.0.0.1", 5432, "ann", null, "scores", "postgres://ann@127.0.0.1:5432/scores")]
    [InlineData("postgres://ann:secret@[::1]:5433/my%20scores", "::1", 5433, "ann", "secret", "my scores", "postgres://ann:***@[::1]:5433/my scores")]
    public void An_address_gives_the_connection_and_prints_without_the_password(
        string text, string host, int port, string user, string? password, string database, string printed)
    {
        var address = PostgresAddress.Parse(text);

        Assert.Equal((host, port, user, password, database), (address.Host, address.Port, address.User, address.Password, address.Database));
        Assert.Equal(printed, address.ToString());
    }

    [Theory]
    [InlineData("postgres://ann:secret@127.0.0.1:5432")]
    [InlineData("postgres://ann:secret@127.0.0.1:5432/a/b")]
    [InlineData("postgres://:secret@127.0.0.1/scores")]
    [InlineData("postgres://ann:secret@/scores")]
    [InlineData("postgres://ann:secret@127.0.0.1:99999/scores")]
    public void A_malformed_address_is_refused_without_repeating_the_password(string text)
    {
        var refusal = Assert.Throws<ScoreStoreException>(() => PostgresAddress.Parse(text));

        Assert.DoesNotContain("secret", refusal.Message);
    }
}
