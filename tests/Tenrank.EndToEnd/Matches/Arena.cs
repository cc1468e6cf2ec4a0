using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tenrank.Server.Storage;

namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// A game server process on a free loopback port with its database in a folder of its own, and
/// the bot processes that play on it. Everything it started is killed when it is disposed.
/// </summary>
public sealed partial class Arena : IDisposable
{
    /// <summary>How much faster than real time the bots run their frames unless told.</summary>
    public const double DefaultSpeed = 20;

    /// <summary>Real time any one thing may take: a match at this speed takes some ten seconds.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-arena-").FullName;
    private readonly List<ChildProcess> _children = new();
    private readonly ChildProcess _server;
    private int _seed;

    /// <param name="speed">How much faster than real time the bots run their frames and clocks.</param>
    public Arena(double speed = DefaultSpeed)
    {
        Speed = speed;
        // Port 0: the server binds a free port itself and names it, so no other program can take it in between.
        // The server follows the bots' clocks and graces at their speed.
        _server = Start("server", "Tenrank.Server.Host", new[]
        {
            "--BindAddress", "127.0.0.1",
            "--Port", "0",
            "--Database", DatabasePath,
            "--PasswordIterations", "1000",
            "--QueuePairing", "fifo",
            "--ClockSpeed", speed.ToString(CultureInfo.InvariantCulture),
        });
        try
        {
            var listening = _server.WaitForLine(l => l.Contains(" Listening on ", StringComparison.Ordinal), "listening line", TimeSpan.FromSeconds(30));
            Port = int.Parse(ListeningPort().Match(listening).Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch
        {
            // Nobody disposes what a failed constructor made: the server process and the folder go now.
            Dispose();
            throw;
        }
    }

    [GeneratedRegex(@" Listening on \S+ port (\d+),")]
    private static partial Regex ListeningPort();

    public int Port { get; }
    public double Speed { get; }

    public string DatabasePath => Path.Combine(_dir, "server.db");

    /// <summary>Starts a bot; the name doubles as its password's seed and the process's label.</summary>
    public ChildProcess Bot(string user, params string[] args) => BotVia(Port, user, args);

    /// <summary>Starts a bot that reaches the server through another port (a proxy in between).</summary>
    public ChildProcess BotVia(int port, string user, params string[] args)
    {
        var all = new List<string>
        {
            "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            "--user", user,
            "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--seed", (++_seed).ToString(CultureInfo.InvariantCulture),
            "--patience", Patience.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        };
        all.AddRange(args);
        // The password goes through the environment, as the practice screen hands it over.
        return Start(user, "Tenrank.Bot", all, new Dictionary<string, string> { ["TENRANK_BOT_PASSWORD"] = "pw-" + user });
    }

    private ChildProcess Start(string name, string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var environment = new Dictionary<string, string>
        {
            // Nothing the programs keep may land in the user's own folders.
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"),
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
        };
        if (env is not null)
            foreach (var (k, v) in env) environment[k] = v;
        var child = ChildProcess.Start(name, assembly, args, environment);
        lock (_children) _children.Add(child);
        return child;
    }

    /// <summary>The account as the server stored it, read from its database.</summary>
    public AccountRecord Account(string user)
    {
        using var store = SqliteStore.OpenShared(DatabasePath);
        return store.FindAccount(user) ?? throw new Xunit.Sdk.XunitException($"the server has no account {user}");
    }

    /// <summary>Every account the server keeps, by name.</summary>
    public IReadOnlyList<string> AccountNames()
    {
        using var db = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT username FROM accounts ORDER BY username";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    public bool AreFriends(string a, string b)
    {
        using var store = SqliteStore.OpenShared(DatabasePath);
        return store.AreFriends(a, b);
    }

    /// <summary>The live pieces of the last match between two players as "identifier@square", in order.</summary>
    public string StoredBoard(string a, string b)
    {
        using var db = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = """
            SELECT piece_id, square FROM match_pieces
            WHERE alive = 1 AND piece_id NOT LIKE '%Clone' AND match_id = (
                SELECT MAX(id) FROM matches WHERE (white = $a AND black = $b) OR (white = $b AND black = $a))
            """;
        command.Parameters.AddWithValue("$a", a);
        command.Parameters.AddWithValue("$b", b);
        using var reader = command.ExecuteReader();
        var pieces = new List<string>();
        while (reader.Read()) pieces.Add(reader.GetString(0) + "@" + reader.GetString(1));
        pieces.Sort(StringComparer.Ordinal);
        return string.Join(' ', pieces);
    }

    /// <summary>Matches the server still keeps running.</summary>
    public int RunningMatches()
    {
        using var store = SqliteStore.OpenShared(DatabasePath);
        return store.LoadRunningMatches().Count;
    }

    /// <summary>Waits, bounded, until the server's database shows what the test expects.</summary>
    public void WaitForRecord(Func<bool> recorded, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!recorded())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"the server never recorded {what}\n{_server.Transcript()}");
            Thread.Sleep(100);
        }
    }

    public string ServerTranscript() => _server.Transcript();

    /// <summary>The server refused none of the play the bots reported: honest play is never refused.</summary>
    public void AssertNoPlayRefused()
    {
        var refused = ServerTranscript().Split('\n')
            .Where(l => l.Contains(" refused", StringComparison.Ordinal) && !l.Contains("win refused for now", StringComparison.Ordinal) && !l.Contains("of a piece not in the match refused", StringComparison.Ordinal) && l.Contains("Match ", StringComparison.Ordinal))
            .ToList();
        Assert.True(refused.Count == 0, "honest play refused:\n" + string.Join("\n", refused));
    }

    /// <summary>What every program of the arena printed, for failure messages.</summary>
    public string Transcripts()
    {
        lock (_children) return string.Join("\n", _children.Select(c => c.Transcript()));
    }

    public void Dispose()
    {
        lock (_children)
            foreach (var c in _children) c.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
