namespace Tamo.GameServer;

/// <summary>
/// The first field of every message body (uint16, little-endian). Requests from clients are below 100;
/// the server's replies and pushes are 100 and up.
/// </summary>
public enum MessageId : ushort
{
    Login = 1,
    Echo = 2,
    Chat = 3,
    SubmitScore = 4,
    GetLeaderboard = 5,
    Burst = 6,

    LoginOk = 101,
    EchoReply = 102,
    ChatMessage = 103,
    ScoreOk = 104,
    Leaderboard = 105,
    BurstItem = 106,
    Error = 199,
}
