namespace Tools;

/// <summary>The first byte of every game message body: requests below 100, replies above.</summary>
internal enum MessageId : byte
{
    Login = 1,
    Heartbeat = 2,
    SubmitScore = 3,
    TopTen = 4,
    LoginOk = 101,
    HeartbeatAck = 102,
    ScoreRank = 103,
    TopTenList = 104,
    Error = 199,
}
