namespace Tools;

/// <summary>The game protocol for one connection: who logged in on it, and the reply to each request.</summary>
internal sealed class GameSession(PlayerBoard board)
{
    private const int MaxNameLength = 32;

    private int? playerId;

    /// <summary>The reply body to one request body.</summary>
    /// <exception cref="ProtocolException">The request is malformed.</exception>
    public byte[] Reply(ReadOnlySpan<byte> body)
    {
        var request = new MessageReader(body);
        switch ((MessageId)request.Id)
        {
            case MessageId.Login:
            {
                string name = request.ReadString().Trim();
                request.End();
                return Login(name);
            }
            case MessageId.Heartbeat:
            {
                long clientTime = request.ReadInt64();
                request.End();
                return new MessageWriter(MessageId.HeartbeatAck)
                    .WriteInt64(clientTime)
                    .WriteInt64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())
                    .ToArray();
            }
            case MessageId.SubmitScore:
            {
                int score = request.ReadInt32();
                request.End();
                if (playerId is not { } id)
                    return Error("log in before submitting a score");
                return new MessageWriter(MessageId.ScoreRank).WriteInt32(board.Submit(id, score)).ToArray();
            }
            case MessageId.TopTen:
            {
                request.End();
                var top = board.TopTen();
                var reply = new MessageWriter(MessageId.TopTenList).WriteInt32(top.Count);
                foreach (var (name, score) in top)
                    reply.WriteString(name).WriteInt32(score);
                return reply.ToArray();
            }
            default:
                throw new ProtocolException($"unknown message id {request.Id}");
        }
    }

    private byte[] Login(string name)
    {
        // A name is shown in the other players' lists and in logs, where a control character could forge lines.
        if (name.Any(char.IsControl))
            return Error("a player name may not hold control characters");
        // Characters are Unicode code points, so a Chinese name counts as many as it shows.
        int length = name.EnumerateRunes().Count();
        if (length is 0 or > MaxNameLength)
            return Error($"a player name has 1 to {MaxNameLength} characters after trimming, not {length}");
        playerId = board.IdOf(name);
        return new MessageWriter(MessageId.LoginOk).WriteInt32(playerId.Value).WriteString($"欢迎, {name}!").ToArray();
    }

    private static byte[] Error(string reason) => new MessageWriter(MessageId.Error).WriteString(reason).ToArray();
}
