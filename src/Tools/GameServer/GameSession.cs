using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Tools;

/// <summary>The game protocol for one connection: who logged in on it, and the reply to each request.</summary>
internal sealed class GameSession(IScoreStore store, TextWriter log, LogThrottle storeFailures)
{
    private const int MaxNameLength = 32;

    private int? playerId;

    /// <summary>The reply body to one request body; a failing score database gets an error reply.</summary>
    /// <exception cref="ProtocolException">The request is malformed.</exception>
    /// <remarks>Runs on the client's task.</remarks>
    public async Task<byte[]> ReplyAsync(ReadOnlyMemory<byte> body, CancellationToken stopping)
    {
        // Read before the first await: the body lies in the connection's read buffer.
        var request = Parse(body.Span);
        try
        {
            return request switch
            {
                Request.Login(string name) => await LoginAsync(name, stopping),
                Request.Heartbeat(long clientTime) => new MessageWriter(MessageId.HeartbeatAck)
                    .WriteInt64(clientTime)
                    .WriteInt64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())
                    .ToArray(),
                Request.SubmitScore(int score) => await SubmitAsync(score, stopping),
                _ => await TopTenAsync(stopping),
            };
        }
        catch (Exception e) when (e is DbException or ScoreStoreException)
        {
            if (storeFailures.TryPass(out int heldBack))
            {
                string since = heldBack > 0 ? $" ({heldBack} more failed since the last such line)" : "";
                log.WriteLine($"game-server: the score database {store.Description} failed: {e.Message}{since}");
            }
            return Error("the leaderboard is unavailable; try again later");
        }
    }

    private static Request Parse(ReadOnlySpan<byte> body)
    {
        var request = new MessageReader(body);
        Request parsed = (MessageId)request.Id switch
        {
            MessageId.Login => new Request.Login(request.ReadString().Trim()),
            MessageId.Heartbeat => new Request.Heartbeat(request.ReadInt64()),
            MessageId.SubmitScore => new Request.SubmitScore(request.ReadInt32()),
            MessageId.TopTen => new Request.TopTen(),
            _ => throw new ProtocolException($"unknown message id {request.Id}"),
        };
        request.End();
        return parsed;
    }

    private async Task<byte[]> LoginAsync(string name, CancellationToken stopping)
    {
        // A name is shown in the other players' lists and in logs, where a control character could forge lines and
        // a format character (zero-width, byte-order mark, bidirectional override) could pass for another name.
        if (name.EnumerateRunes().Any(IsControlOrFormat))
            return Error("a player name may not hold control characters");
        // Characters are Unicode code points, so a Chinese name counts as many as it shows.
        int length = name.EnumerateRunes().Count();
        if (length is 0 or > MaxNameLength)
            return Error($"a player name has 1 to {MaxNameLength} characters after trimming, not {length}");
        playerId = await store.IdOfAsync(name, stopping);
        return new MessageWriter(MessageId.LoginOk).WriteInt32(playerId.Value).WriteString($"欢迎, {name}!").ToArray();
    }

    private async Task<byte[]> SubmitAsync(int score, CancellationToken stopping)
    {
        if (playerId is not { } id)
            return Error("log in before submitting a score");
        return new MessageWriter(MessageId.ScoreRank).WriteInt32(await store.SubmitAsync(id, score, stopping)).ToArray();
    }

    private async Task<byte[]> TopTenAsync(CancellationToken stopping)
    {
        var top = await store.TopTenAsync(stopping);
        var reply = new MessageWriter(MessageId.TopTenList).WriteInt32(top.Count);
        foreach (var (name, score) in top)
            reply.WriteString(name).WriteInt32(score);
        return reply.ToArray();
    }

    private static bool IsControlOrFormat(Rune character) =>
        Rune.GetUnicodeCategory(character) is UnicodeCategory.Control or UnicodeCategory.Format;

    private static byte[] Error(string reason) => new MessageWriter(MessageId.Error).WriteString(reason).ToArray();

    /// <summary>One request, read whole before the store is asked, so a malformed one reaches no database.</summary>
    private abstract record Request
    {
        public sealed record Login(string Name) : Request;

        public sealed record Heartbeat(long ClientTime) : Request;

        public sealed record SubmitScore(int Score) : Request;

        public sealed record TopTen : Request;
    }
}
