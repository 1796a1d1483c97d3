/*
 * Harms the database file behind a running server and checks what clients are told and what is
 * stored. CreateFilledAsync makes a file with 3000 players, a ServedStore opens it, and
 * DamageAsync or a plain file operation strikes between two requests. Requests are awaited one by
 * one, because which of them first meets the damage is part of what is tested. The tests differ in
 * what was done before the fault: a login and a score, or nothing read at all.
 */
using static Tools.Tests.GameMessages;

namespace Tools.Tests;

/// <summary>A SQLite file removed, replaced or damaged under a running server: nothing is acknowledged that is not stored in it.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class DamagedStoreTests(TestDatabases databases)
{
    private const string Unavailable = "the leaderboard is unavailable; try again later";
    // Enough for a file of many pages, so that cutting it loses rows that the ranking reads, and not only its header.
    private const int Players = 3000;
    /// <summary>
    /// Used to aim the damage: past the first page, or into the middle of one.
    /// </summary>
    private const int PageSize = 4096;

    [Theory]
    [InlineData("deleted")]
    [InlineData("moved away")]
    [InlineData("replaced by another database")]
    [InlineData("emptied")]
    [InlineData("overwritten")]
    [InlineData("overwritten at its start")]
    [InlineData("cut in half")]
    public async Task From_the_fault_on_every_request_gets_the_error_reply_with_one_log_line(string fault)
    {
        string db = await CreateFilledAsync();
        var log = new SharedLog();
        await using var server = await ServedStore.StartAsync(db, log);
        await using var ann = await TestClient.ConnectAsync(server.EndPoint);
        await using var bob = await TestClient.ConnectAsync(server.EndPoint);
        await ann.RequestAsync(Login("Ann"));
        // A working score first, so the errors that follow come from the fault and not from the
        // setup.
        int rank = Rank(await ann.RequestAsync(Score(50)));

        await DamageAsync(db, fault);

        // The four take different ways into the store: ranking without a new best, adding a
        // player, storing a new best of 3001, and reading the list.
        string[] replies =
        [
            Error(await ann.RequestAsync(Score(1))),   // below her best: ranks her among every best
            Error(await bob.RequestAsync(Login("Bob"))),
            Error(await ann.RequestAsync(Score(Players + 1))),
            Error(await bob.RequestAsync(TopTen())),
        ];
        // A heartbeat is still answered, so a failed store does not take the connection down with
        // it.
        byte[] heartbeat = await ann.RequestAsync(new MessageWriter(MessageId.Heartbeat).WriteInt64(7).ToArray());

        // 3000 - 50 + 1 = 2951: 2950 of the filled players are ahead of a score of 50.
        Assert.Equal(Players - 50 + 1, rank);
        Assert.All(replies, reply => Assert.Equal(Unavailable, reply));
        Assert.Equal((byte)MessageId.HeartbeatAck, heartbeat[0]);
        // Four requests failed, yet a single line may report it.
        string failure = Assert.Single(log.Lines(), line => line.Contains("failed"));
        Assert.StartsWith($"game-server: the score database {db} failed: ", failure);
    }

    [Fact]
    public async Task A_restart_on_a_file_moved_away_and_back_holds_exactly_what_was_acknowledged()
    {
        string db = await CreateFilledAsync();
        int annId, refused;
        await using (var server = await ServedStore.StartAsync(db))
        {
            await using var ann = await TestClient.ConnectAsync(server.EndPoint);
            await using var bob = await TestClient.ConnectAsync(server.EndPoint);
            annId = LoginOk(await ann.RequestAsync(Login("Ann"))).Id;
            await ann.RequestAsync(Score(50));
            // Ann's login and her 50 were acknowledged before this point; the two requests after
            // it must be refused.
            File.Move(db, db + ".away");

            refused = new[] { await ann.RequestAsync(Score(Players + 1)), await bob.RequestAsync(Login("Bob")) }.Count(reply => reply[0] == (byte)MessageId.Error);
        }
        // Moved back once the block above has disposed the clients and the server, so the old
        // server cannot write to the returned file.
        File.Move(db + ".away", db);

        await using var after = await ServedStore.StartAsync(db);
        await using var client = await TestClient.ConnectAsync(after.EndPoint);
        // Bob logs in before anyone else, so he gets the next free id: 3000 filled players, Ann as
        // 3001, Bob as 3002. An id used up by his refused login would show here as a higher one.
        int bobId = LoginOk(await client.RequestAsync(Login("Bob"))).Id;
        int annAgain = LoginOk(await client.RequestAsync(Login("Ann"))).Id;
        var top = TopTenList(await client.RequestAsync(TopTen()));

        Assert.Equal(2, refused);
        Assert.Equal(annId, annAgain);
        Assert.Equal(Players + 2, bobId);   // the next id: none was handed out while the file was away
        // A stored 3001 would beat all the filled scores and head the list, while her acknowledged
        // 50 is far too low for it.
        Assert.DoesNotContain(top, entry => entry.Item1 == "Ann");   // her refused best is not there
    }

    [Fact]
    public async Task Damage_that_SQLite_finds_in_a_read_stops_the_writes_that_would_go_on_from_memory()
    {
        string db = await CreateFilledAsync();
        await using var server = await ServedStore.StartAsync(db);
        await using var ann = await TestClient.ConnectAsync(server.EndPoint);
        await ann.RequestAsync(Login("Ann"));
        await ann.RequestAsync(Score(50));   // the writer now holds the ranking's pages

        // The first page, with the file's header, stays intact, so the file still looks like a
        // database until a later page is read.
        await DamageAsync(db, "overwritten after its first page");

        // The top ten comes first, as it is the read that runs into the damage. The score and the
        // login after it must then be refused as well.
        string[] replies =
        [
            Error(await ann.RequestAsync(TopTen())),
            Error(await ann.RequestAsync(Score(1))),
            Error(await ann.RequestAsync(Login("Bob"))),
        ];
        Assert.All(replies, reply => Assert.Equal(Unavailable, reply));
    }

    [Fact]
    public async Task A_file_removed_before_anything_was_read_is_not_made_anew_by_a_read()
    {
        string db = await CreateFilledAsync();
        await using var server = await ServedStore.StartAsync(db);
        await using var client = await TestClient.ConnectAsync(server.EndPoint);
        // Deleted before the client has sent a single request, so the list below is the first
        // thing asked of the store.
        File.Delete(db);

        string reply = Error(await client.RequestAsync(TopTen()));

        Assert.Equal(Unavailable, reply);
        // SQLite by default creates a missing file when it opens one, and an empty new database
        // could pass for a leaderboard without players.
        Assert.False(File.Exists(db));
    }

    private async Task<string> CreateFilledAsync()
    {
        string db = (await databases.CreateAsync(StoreKind.Sqlite))!;
        await TestDatabases.FillSqliteAsync(db, Players);
        return db;
    }

    /// <summary>
    /// The fault is the theory's own text. The first three act on the file as a whole; the others
    /// fall to the default case, which changes the bytes or the length in place.
    /// </summary>
    private async Task DamageAsync(string db, string fault)
    {
        switch (fault)
        {
            case "deleted":
                File.Delete(db);
                break;
            case "moved away":
                File.Move(db, db + ".away");
                break;
            case "replaced by another database":
                // A sound database filled in the same way, so the file can be opened and read, and
                // only its identity tells that it is not the one the server opened.
                string other = await CreateFilledAsync();
                File.Move(other, db, overwrite: true);
                break;
            default:
                // The server has the file open at this time, so sharing must be allowed for
                // reading and writing, or the open could fail on Windows.
                await using (var file = new FileStream(db, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                    long length = file.Length;
                    if (fault == "overwritten at its start")
                    {
                        // Sixteen bytes, exactly the length of the signature that starts a SQLite
                        // file; everything after it stays as it was.
                        await file.WriteAsync("player,score\nAnn"u8.ToArray());
                    }
                    else if (fault.StartsWith("overwritten", StringComparison.Ordinal))
                    {
                        // Starts at 0, or at 4096 to spare the first page, and writes to the old
                        // end, so the length does not give the damage away.
                        file.Position = fault == "overwritten" ? 0 : PageSize;
                        // The cast keeps the low byte: i = 1 gives 239, i = 2 gives 222. The
                        // damage is therefore the same on each run.
                        await file.WriteAsync(Enumerable.Range(0, (int)(length - file.Position)).Select(i => (byte)(i * 7919)).ToArray());
                    }
                    else
                    {
                        // The extra half page makes a file with an even number of pages end inside
                        // a page: 40 pages, 163840 bytes, are cut to 83968, which is 20 and a
                        // half.
                        file.SetLength(fault == "emptied" ? 0 : length / 2 + PageSize / 2);
                    }
                }
                break;
        }
    }
}
