namespace Tenrank.Server;

/// <summary>
/// Settings of one server, bound from the "Server" section of the configuration
/// (appsettings.json, TENRANK_ environment variables, command line).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Address the UDP socket binds; the embedded server always uses 127.0.0.1.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>UDP port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 26000;

    /// <summary>SQLite database file; relative paths are taken from the working directory.</summary>
    public string Database { get; set; } = "tenrank.db";

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password digests (OWASP's figure by default).</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Version announced to every new connection; clients other than this one refuse to go on.</summary>
    public float Version { get; set; } = 1.5f;

    /// <summary>Seconds a player who dropped out of a running match has to come back.</summary>
    public int DisconnectGraceSeconds { get; set; } = 120;

    /// <summary>Each player's match clock, in seconds.</summary>
    public int MatchTimeSeconds { get; set; } = 600;

    /// <summary>
    /// Seconds of slack when the server checks a reported result or clock against its own count:
    /// the devices count in whole seconds from their own clocks, and messages take time to arrive.
    /// </summary>
    public int ResultMarginSeconds { get; set; } = 5;

    /// <summary>"ranking" pairs close rankings first, widening with waiting time; "fifo" pairs in arrival order.</summary>
    public string QueuePairing { get; set; } = "ranking";

    /// <summary>Ranking difference accepted at once when pairing by ranking.</summary>
    public int QueueRangeStart { get; set; } = 100;

    /// <summary>How much the accepted difference grows per second of waiting.</summary>
    public int QueueRangeGrowthPerSecond { get; set; } = 20;

    /// <summary>
    /// Most pieces one match may hold, both armies and every spawn included; further spawns are
    /// refused. Far above what a match spawns, it keeps a hostile client from growing one without end.
    /// </summary>
    public int MaxPiecesPerMatch { get; set; } = 4096;

    /// <summary>
    /// Referee each match with the rules core (on by default). Off, only the checks that need no
    /// rule knowledge are made: a way out should the core ever refuse honest play.
    /// </summary>
    public bool RefereeWithRules { get; set; } = true;

    /// <summary>Most connections served at once.</summary>
    public int MaxConnections { get; set; } = 5000;

    public ServerOptions Clone() => (ServerOptions)MemberwiseClone();
}
