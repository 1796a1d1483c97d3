namespace Tools.Tests;

/// <summary>Builds game requests and reads game replies, asserting their ids.</summary>
internal static class GameMessages
{
    public static byte[] Login(string name) => new MessageWriter(MessageId.Login).WriteString(name).ToArray();

    public static byte[] Score(int score) => new MessageWriter(MessageId.SubmitScore).WriteInt32(score).ToArray();

    public static byte[] TopTen() => new MessageWriter(MessageId.TopTen).ToArray();

    public static (int Id, string Greeting) LoginOk(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.LoginOk, message.Id);
        var result = (message.ReadInt32(), message.ReadString());
        message.End();
        return result;
    }

    public static int Rank(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.ScoreRank, message.Id);
        int rank = message.ReadInt32();
        message.End();
        return rank;
    }

    public static string Error(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.Error, message.Id);
        string reason = message.ReadString();
        message.End();
        return reason;
    }

    public static List<(string, int)> TopTenList(byte[] reply)
    {
        var message = new MessageReader(reply);
        Assert.Equal((byte)MessageId.TopTenList, message.Id);
        var entries = new List<(string, int)>();
        for (int count = message.ReadInt32(); count > 0; count--)
            entries.Add((message.ReadString(), message.ReadInt32()));
        message.End();
        return entries;
    }
}
