namespace Tamo.GameServer;

/// <summary>What one client can make the server hold or do.</summary>
public static class ServerLimits
{
    /// <summary>A body must fit a TCP frame's 2-byte length; WebSocket messages get the same limit.</summary>
    public const int MaxBodyBytes = 65535;
    public const int MaxClients = 256;
    /// <summary>How long a client may hold a frame it has begun: a client that sends half a frame and stops is dropped after this.</summary>
    public static readonly TimeSpan HalfFrameDeadline = TimeSpan.FromSeconds(10);
    public const int MaxNameBytes = 64;
    public const int MaxChatBytes = 512;
    /// <summary>Bytes of replies and pushes waiting for one client; a client that lets more pile up is dropped.</summary>
    public const int MaxQueuedBytes = 1 << 20;
    /// <summary>Burst bodies queued together, so a burst costs one queue entry per batch.</summary>
    public const int BurstBatch = 256;
    public const int MaxLeaderboardEntries = 1000;
    public const int DefaultLeaderboardCount = 10;
    public const int MaxLeaderboardCount = 50;
    public const int MaxBurstCount = 100_000;
    public const int MinBurstBodyBytes = 6;
    public const int MaxBurstBodyBytes = 1024;
}
