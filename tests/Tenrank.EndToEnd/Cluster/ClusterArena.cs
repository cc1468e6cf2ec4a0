using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tenrank.EndToEnd.Matches;
using Tenrank.Server.Storage;
using Tenrank.Server.Tests;

namespace Tenrank.EndToEnd.Cluster;

/// <summary>
/// Three game server processes on loopback, one cluster of their own (its own id on the shared
/// Redis, its own PostgreSQL database), and the bots that play on them. Everything it started is
/// killed, and the database dropped, when it is disposed.
/// </summary>
public sealed class ClusterArena : IDisposable
{
    public const double Speed = 10;

    private readonly ChildProcesses _processes;
    private readonly TestPostgres.Database _database;
    private readonly string _clusterId = "test" + Guid.NewGuid().ToString("N");
    private readonly ChildProcess[] _nodes;
    private int _seed;

    /// <summary>
    /// Starts the nodes; <paramref name="settings"/> ("--Name", "value", ...) go to each of them.
    /// <paramref name="database"/> gives the nodes another way to the database than its own address,
    /// <paramref name="redis"/> another way to Redis.
    /// </summary>
    public ClusterArena(int nodes = 3, Func<string, string>? database = null, Func<EndPoint, EndPoint>? redis = null, params string[] settings)
    {
        _processes = new ChildProcesses("tenrank-cluster-", released: () => _database?.Dispose());
        _database = TestPostgres.CreateDatabase();
        // As in the single server's arena: the grace in the bots' time, with slack for the one who stayed.
        GraceSeconds = (int)Math.Ceiling(120 / Speed) + 3;
        try
        {
            // The password goes in a setting of its own, as an operator would keep it.
            var redisOptions = StackExchange.Redis.ConfigurationOptions.Parse(TestRedis.Configuration);
            RedisPassword = redisOptions.Password ?? "";
            var route = database?.Invoke(_database.ConnectionString) ?? _database.ConnectionString;
            redisOptions.Password = null;
            if (redis is not null)
            {
                var through = redisOptions.EndPoints.Select(redis).ToList();
                redisOptions.EndPoints.Clear();
                foreach (var e in through) redisOptions.EndPoints.Add(e);
            }
            _nodes = Enumerable.Range(0, nodes).Select(i => _processes.Start($"node{i}", "Tenrank.Server.Host",
            [
                "--Cluster", "true", "--ClusterId", _clusterId, "--Store", "postgres",
                "--BindAddress", "127.0.0.1", "--Port", "0", "--SiloAddress", "127.0.0.1", "--SiloPort", FreeTcpPort().ToString(CultureInfo.InvariantCulture),
                "--PasswordIterations", "1000", "--QueuePairing", "fifo",
                "--DisconnectGraceSeconds", GraceSeconds.ToString(CultureInfo.InvariantCulture),
                .. settings,
            ], new Dictionary<string, string>
            {
                ["TENRANK_CONNECTIONSTRING"] = route,
                ["TENRANK_REDIS"] = redisOptions.ToString(includePassword: false),
                ["TENRANK_REDISPASSWORD"] = RedisPassword,
            })).ToArray();
            Ports = _nodes.Select(n => ChildProcesses.ListeningPort(n, TimeSpan.FromSeconds(90))).ToArray();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    // The silo's port cannot be 0: its address is what the other nodes are told. Freed again at
    // once, so another program could take it meanwhile; then the node fails to start, loudly.
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The test Redis's password ("" when it has none), which no node may log.</summary>
    public string RedisPassword { get; } = "";

    /// <summary>The UDP port of each node, by index.</summary>
    public int[] Ports { get; }

    public int GraceSeconds { get; }

    /// <summary>Every node's address, starting with <paramref name="first"/>'s: the client tries them in this order.</summary>
    public string Addresses(int first) =>
        string.Join(",", Enumerable.Range(0, Ports.Length).Select(i => "127.0.0.1:" + Ports[(first + i) % Ports.Length].ToString(CultureInfo.InvariantCulture)));

    /// <summary>A bot that connects to node <paramref name="node"/> first.</summary>
    public ChildProcess Bot(string user, int node, params string[] args) =>
        _processes.Start(user, "Tenrank.Bot",
        [
            "--server", Addresses(node), "--user", user, "--password", "pw-" + user,
            "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--seed", (++_seed).ToString(CultureInfo.InvariantCulture),
            "--patience", Arena.Patience.TotalSeconds.ToString(CultureInfo.InvariantCulture),
            .. args,
        ]);

    /// <summary>Waits (bounded) until some node has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForNodeLine(string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!_nodes.Any(n => n.Output.Any(l => l.Contains(text, StringComparison.Ordinal))))
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"no node printed \"{text}\"\n{Transcripts()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Ends a node at once, as a machine dies: SIGKILL, nothing flushed, nobody told.</summary>
    public void Kill(int node) => _nodes[node].Kill();

    /// <summary>A view of the cluster's database.</summary>
    public PostgresStore OpenStore() => new(_database.ConnectionString);

    /// <summary>Waits, bounded, until the database shows what the test expects.</summary>
    public void WaitFor(Func<PostgresStore, bool> done, string what)
    {
        using var store = OpenStore();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done(store))
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"the cluster never showed {what}\n{Transcripts()}");
            Thread.Sleep(100);
        }
    }

    public string Transcripts() => _processes.Transcripts();

    public void Dispose() => _processes.Dispose();
}
