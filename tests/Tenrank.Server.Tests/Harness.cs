using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Protocol;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A real server on loopback with its own database file and clock.</summary>
public sealed class TestServer : IDisposable
{
    /// <summary>How long any one answer may take: generous, for a machine loaded many times over;
    /// every wait ends as soon as what it waits for has come.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly string _dir;
    private readonly Action<ServerOptions>? _configure;
    private bool _handedOver;
    public ManualTime Time { get; }
    public LogCapture Logs { get; } = new();
    public ServerLoop Loop { get; }
    public ServerOptions Options { get; }
    public string DbPath => Path.Combine(_dir, "server.db");
    public int Port => Loop.Port;

    /// <param name="dir">The folder of an earlier server, to start again on its database.</param>
    /// <param name="time">The earlier server's clock, so that time goes on from where it was.</param>
    public TestServer(Action<ServerOptions>? configure = null, string? dir = null, ManualTime? time = null)
    {
        Log.FileEnabled = false;
        Time = time ?? new ManualTime();
        _configure = configure;
        _dir = dir ?? Directory.CreateTempSubdirectory("tenrank-server-").FullName;
        Options = new ServerOptions { BindAddress = "127.0.0.1", Port = 0, Database = DbPath, PasswordIterations = 1000 };
        // Every test client comes from loopback: the limits per address are lifted here, and set
        // by the tests that are about them.
        Options.MaxConnectionsPerAddress = Options.AccountsPerAddressPerHour = Options.MaxQueuedPerAddress = 100_000;
        configure?.Invoke(Options);
        lock (Undisposed) Undisposed.Add(_dir);
        Loop = new ServerLoop(Options, Logs, Time);
        try { Loop.Start(); }
        catch
        {
            Dispose();
            throw;
        }
    }

    // A test class whose constructor fails is never disposed, nor is its server: the folders such
    // servers leave are removed when the test run ends.
    private static readonly HashSet<string> Undisposed = new();

    static TestServer() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        string[] left;
        lock (Undisposed) left = Undisposed.ToArray();
        if (left.Length > 0) SqliteConnection.ClearAllPools();
        foreach (var dir in left) DeleteFolder(dir);
    };

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A second view of the database file, to check what is stored.</summary>
    public SqliteStore OpenStore() => SqliteStore.OpenShared(DbPath);

    public void Flush() => Loop.FlushStorage(Wait);

    /// <summary>Waits (bounded) until the server counts this many players online: a close nobody else is told of has been seen.</summary>
    public void AwaitOnline(int players)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (Loop.Counts(Wait).Online != players)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the server never counted {players} players online");
            Thread.Sleep(10);
        }
    }

    public TestClient Connect(string? from = null) => TestClient.Connect(Port, from);

    public TestClient Register(string name, string? email = null, string? from = null) => TestClient.Register(Port, name, email, from);

    public TestClient LogIn(string name) => TestClient.LogIn(Port, name);

    /// <summary>
    /// Stops this server as a clean stop does, lets <paramref name="down"/> pass, and starts another
    /// with the same settings on its database and clock; the folder is the new one's from then on.
    /// </summary>
    public TestServer Restart(TimeSpan down = default)
    {
        Loop.Dispose();
        _handedOver = true;
        lock (Undisposed) Undisposed.Remove(_dir);
        Time.Advance(down);
        return new TestServer(_configure, _dir, Time);
    }

    public void Dispose()
    {
        Loop.Dispose();
        if (_handedOver) return;
        SqliteConnection.ClearAllPools();
        DeleteFolder(_dir);
        lock (Undisposed) Undisposed.Remove(_dir);
    }
}

/// <summary>A client over the real LiteNetLib transport and frame codec, as the game's own client talks.</summary>
public sealed class TestClient : IDisposable
{
    private readonly LiteNetTransport _transport;
    private readonly int _connection;
    private readonly List<NetMsg> _inbox = new();
    // The greeting is kept apart, so that waiting for another answer never has to step over it.
    private readonly List<NetMsg> _greetings = new();

    public string? User { get; set; }
    public bool Disconnected { get; private set; }

    private TestClient(int port, string? from)
    {
        _transport = new LiteNetTransport(from is null ? null : System.Net.IPAddress.Parse(from));
        _connection = _transport.Connect("127.0.0.1", port);
    }

    /// <summary>Connects, from the loopback address <paramref name="from"/> when given (another host to the server).</summary>
    public static TestClient Connect(int port, string? from = null)
    {
        var c = TryConnect(port, from);
        Assert.True(c is not null, "the server refused the connection");
        return c;
    }

    /// <summary>Connects, or null when the server refuses.</summary>
    public static TestClient? TryConnect(int port, string? from = null)
    {
        var c = new TestClient(port, from);
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "no connection to the server");
            _ = c._transport.WaitForEvent(TimeSpan.FromMilliseconds(50));
            var e = c._transport.Poll();
            if (e.Type == NetEventType.Connect) return c;
            if (e.Type == NetEventType.Disconnect)
            {
                c._transport.Dispose();
                return null;
            }
        }
    }

    /// <summary>Creates the account (password "pw-" and the name) on a connection of its own, then logs in.</summary>
    public static TestClient Register(int port, string name, string? email = null, string? from = null)
    {
        using (var c = Connect(port, from))
        {
            c.Send(new Net_CreateAccount { Username = name, Password = Digest("pw-" + name), Email = email });
            var answer = c.Next<Net_OnCreateAccount>();
            Assert.True(answer.Success == 1, answer.Information);
        }
        return LogIn(port, name, from);
    }

    public static TestClient LogIn(int port, string name, string? from = null)
    {
        var c = Connect(port, from);
        c.Send(new Net_LoginRequest { UsernameOrEmail = name, Password = Digest("pw-" + name) });
        var answer = c.Next<Net_OnLoginRequest>();
        Assert.True(answer.Success == 1, answer.Information);
        c.User = answer.Username;
        return c;
    }

    /// <summary>The first asks, the second accepts; both answers are taken and both inboxes emptied.</summary>
    public static void MakeFriends(TestClient a, TestClient b)
    {
        a.Send(new Net_FriendRequest { MyToken = a.User, FriendUsername = b.User });
        Assert.Equal(a.User, b.Next<Net_OnFriendRequest>().Friend!.Username);
        b.Send(new Net_AddFriend { MyToken = b.User, FriendUsername = a.User });
        b.Next<Net_OnAddFriend>();
        a.Next<Net_OnAddFriend>();
        a.Clear();
        b.Clear();
    }

    /// <summary>Both queue (the first waits longer and plays White) and are paired; both inboxes are emptied.</summary>
    public static void QueueMatch(TestClient white, TestClient black)
    {
        white.Send(new Net_JoinQueue { MyToken = white.User });
        white.Next<Net_OnJoinQueue>();
        black.Send(new Net_JoinQueue { MyToken = black.User });
        Assert.True(white.Next<Net_OnJoinQueue>().FoundOpponent);
        foreach (var c in new[] { white, black }) { c.Sync(); c.Clear(); }
    }

    /// <summary>The player's connection closes in a match; the opponent is told.</summary>
    public static void DropOut(TestClient gone, TestClient stayed)
    {
        gone.Dispose();
        stayed.Next<Net_OpponentDisconnect>();
    }

    /// <summary>The player logs in again, is offered the match and rejoins it; the opponent is told. Returns the new connection.</summary>
    public static TestClient Rejoin(int port, string name, TestClient stayed)
    {
        var back = LogIn(port, name);
        back.Next<Net_ReconnectToGame>();
        back.Send(new Net_OpponentReconnect { token = name });
        stayed.Next<Net_OnOpponentReconnect>();
        return back;
    }

    /// <summary>The whole game piece list, asked for and gathered over its parts.</summary>
    public List<string> PieceList()
    {
        Send(new Net_GetGame { MyToken = User });
        var list = new List<string>();
        Net_OnGetGame part;
        do
        {
            part = Next<Net_OnGetGame>();
            list.AddRange(part.piece!.Select(p => p!));
        } while (!part.isDone);
        return list;
    }

    public static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Sends bytes as they are: a frame the codec would never make.</summary>
    public void SendRaw(byte[] frame) => Assert.True(_transport.Send(_connection, frame), "connection closed");

    public void Send(NetMsg msg)
    {
        Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
        Assert.True(_transport.Send(_connection, frame), "connection closed");
    }

    /// <summary>Every message received and not yet taken.</summary>
    public IReadOnlyList<NetMsg> Inbox { get { Pump(TimeSpan.Zero); return _inbox; } }

    public IEnumerable<T> All<T>() where T : NetMsg => Inbox.OfType<T>();

    /// <summary>Takes the first waiting message of this type, waiting for one if needed.</summary>
    public T Next<T>() where T : NetMsg
    {
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (true)
        {
            var list = typeof(T) == typeof(Net_VersionCheck) ? _greetings : _inbox;
            var found = list.OfType<T>().FirstOrDefault();
            if (found is not null)
            {
                list.Remove(found);
                return found;
            }
            Assert.False(DateTime.UtcNow >= deadline, $"no {typeof(T).Name} arrived; got {string.Join(", ", _inbox.Select(m => m.GetType().Name))}");
            Pump(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>
    /// Waits until everything the server sent this client before now has arrived: the server
    /// handles one connection's requests in order, so the answer to a fresh request comes after.
    /// </summary>
    public void Sync()
    {
        if (User is null)
        {
            Send(new Net_CreateAccount { Username = "!", Password = "x" });
            Next<Net_OnCreateAccount>();
        }
        else
        {
            Send(new Net_GetRanking { Token = User });
            Next<Net_OnGetRanking>();
        }
    }

    /// <summary>Synchronises and takes nothing: true when no message of this type came.</summary>
    public bool Got<T>() where T : NetMsg
    {
        Sync();
        return _inbox.OfType<T>().Any();
    }

    public void Clear()
    {
        Pump(TimeSpan.Zero);
        _inbox.Clear();
    }

    /// <summary>Waits (bounded) for the server to close this connection.</summary>
    public void WaitForDisconnect()
    {
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (!Disconnected)
        {
            Assert.False(DateTime.UtcNow >= deadline, "the server did not close the connection");
            Pump(TimeSpan.FromMilliseconds(20));
        }
    }

    private void Pump(TimeSpan wait)
    {
        if (wait > TimeSpan.Zero) _ = _transport.WaitForEvent(wait);
        while (true)
        {
            var e = _transport.Poll();
            switch (e.Type)
            {
                case NetEventType.Nothing:
                    return;
                case NetEventType.Disconnect:
                    Disconnected = true;
                    break;
                case NetEventType.Data:
                    Assert.True(Frame.TryDecode(e.Data, out var msg, out var reason), reason);
                    (msg is Net_VersionCheck ? _greetings : _inbox).Add(msg!);
                    break;
            }
        }
    }

    public void Dispose()
    {
        _transport.Disconnect(_connection);
        _transport.Dispose();
    }
}
