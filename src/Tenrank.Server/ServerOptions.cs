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

    /// <summary>"sqlite" (the file in <see cref="Database"/>) or "postgres" (the server in <see cref="ConnectionString"/>).</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>Npgsql connection string for <see cref="Store"/> "postgres"; never logged, since it may hold a password.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Run as one node of a cluster (needs <see cref="Store"/> "postgres" and <see cref="Redis"/>).</summary>
    public bool Cluster { get; set; }

    /// <summary>The cluster's name: nodes with the same one, on the same Redis, form one cluster.</summary>
    public string ClusterId { get; set; } = "tenrank";

    /// <summary>Redis, where the cluster's nodes find each other (StackExchange.Redis configuration, "host:port").</summary>
    public string Redis { get; set; } = "";

    /// <summary>Redis's password (AUTH), kept apart from <see cref="Redis"/> so that it can come from its own secret; never logged.</summary>
    public string RedisPassword { get; set; } = "";

    /// <summary>The service the cluster's data belongs to, in Orleans' terms: the same for every node of one game.</summary>
    public string ServiceId { get; set; } = "tenrank";

    /// <summary>TCP port on which this node's silo talks to the other nodes.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The address other nodes reach this one at; empty: the machine's first non-loopback address.</summary>
    public string SiloAddress { get; set; } = "";

    /// <summary>Seconds without an answer after which a node is suspected, and probes missed before it is declared dead.</summary>
    public double NodeProbeTimeoutSeconds { get; set; } = 2;

    public int NodeMissedProbesLimit { get; set; } = 2;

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

    /// <summary>
    /// How many match seconds pass per real second when the server follows match clocks and
    /// disconnect graces: 1 for players. Load runs whose bots run their clocks faster (their
    /// --speed) set the same figure here, so that their matches end decided. Only 1 to 1000.
    /// </summary>
    public double ClockSpeed { get; set; } = 1;

    /// <summary>Most connections served at once.</summary>
    public int MaxConnections { get; set; } = 5000;

    /// <summary>
    /// Most connections at once that have not logged in. Beyond it the oldest of them (open for 10 s
    /// at least) are closed, so that connections that never log in cannot hold every place of
    /// <see cref="MaxConnections"/>; a client closed at its login screen connects again at once.
    /// </summary>
    public int MaxConnectionsWithoutLogin { get; set; } = 500;

    /// <summary>Most connections from one address (an IPv6 /64) at once; more are refused at the request.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Accounts one address may create within an hour.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 10;

    /// <summary>Players from one address who may wait in the matchmaking queue at once.</summary>
    public int MaxQueuedPerAddress { get; set; } = 8;

    /// <summary>
    /// Requests outside a match (they read or write the store on the loop, or tell others) one
    /// connection may make at once, and how many a second after that; more are dropped. Play in a
    /// match (but for the piece list), chat (an allowance of its own) and the ranking request do not count.
    /// </summary>
    public int RequestBurst { get; set; } = 60;

    public double RequestsPerSecond { get; set; } = 20;

    /// <summary>
    /// Seconds a stop (SIGTERM) may take, pending match writes and the cluster's goodbyes included;
    /// after them the program ends anyway, so that a store that no longer answers cannot hold it
    /// (the service unit kills the program at 45).
    /// </summary>
    public double StopSeconds { get; set; } = 30;

    public ServerOptions Clone() => (ServerOptions)MemberwiseClone();
}
