namespace DevServer.GameServer;

/// <summary>How the game server breaks a connection on purpose, for tests.</summary>
public enum GameDrop
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Closes the connection instead of answering.</summary>
    BeforeAnswer,
    /// <summary>Sends the first half of the answer frame, then closes.</summary>
    MidFrame,
}

/// <summary>The game server's switchable fault modes; tests change them while connections run.</summary>
public sealed class GameFaults
{
    /// <summary>When above 0, every write is cut into random pieces of 1 to this many bytes.</summary>
    public volatile int MaxChunkSize;

    /// <summary>Seed of the chunk sizes, so a failing run can be repeated.</summary>
    public volatile int ChunkSeed = 1;

    /// <summary>Wait before each answer, in milliseconds.</summary>
    public volatile int DelayMilliseconds;

    /// <summary>When set, answers carry a length field below the 10-byte header.</summary>
    public volatile bool BadHeader;

    /// <summary>Whether and how the next answer breaks the connection.</summary>
    public volatile GameDrop Drop;

    /// <summary>When set, every login request is answered by closing the connection.</summary>
    public volatile bool DropLogin;

    /// <summary>Logins of accounts named with this prefix always close the connection, so a step file can reproduce it against a running DevServer.</summary>
    public const string DropLoginPrefix = "drop-";

    /// <summary>Whether a login of this account is answered by closing the connection.</summary>
    public bool DropsLogin(string account) => DropLogin || (account != null && account.StartsWith(DropLoginPrefix, StringComparison.Ordinal));

    /// <summary>Back to normal answers.</summary>
    public void Reset()
    {
        MaxChunkSize = 0;
        ChunkSeed = 1;
        DelayMilliseconds = 0;
        BadHeader = false;
        Drop = GameDrop.None;
        DropLogin = false;
    }
}
