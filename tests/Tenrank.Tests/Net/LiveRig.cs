using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Server;

namespace Tenrank.Tests.Net;

/// <summary>A stage and the real client wired to a real game server on loopback, with a throwaway
/// database; every transport the client opens is kept so the frames can wait on the network.</summary>
internal sealed class LiveRig : IDisposable
{
    public const float Dt = 1f / 30f;
    private const int MaxFrames = 600; // a bound on progress, not a clock: each frame waits for the network

    private readonly string _dir;
    private readonly EmbeddedServer _server;

    public Stage Stage { get; }

    /// <summary>The server's port, for a second player that speaks the protocol directly.</summary>
    public int Port => _server.Port;
    public List<LiteNetTransport> Transports { get; } = new();

    public LiveRig(string dirPrefix, DateTime start)
    {
        _dir = Path.Combine(Path.GetTempPath(), dirPrefix + Guid.NewGuid().ToString("N"));
        Stage = new Stage(new ManualClock(start));
        Directory.CreateDirectory(_dir);
        _server = EmbeddedServer.Start(new ServerOptions
        {
            Port = 0,
            Database = Path.Combine(_dir, "live.db"),
            PasswordIterations = 1000,
        });
        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = _server.Port;
        Platform.TransportFactory = () =>
        {
            var t = new LiteNetTransport();
            Transports.Add(t);
            return t;
        };
    }

    /// <summary>Runs frames, each waiting briefly for the network, until the condition holds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            if (done()) return;
            Transports.LastOrDefault()?.WaitForEvent(TimeSpan.FromMilliseconds(50));
            Stage.Frame(Dt);
        }
        Assert.Fail($"never happened: {what} (scene {Stage.CurrentScene}, status '{ScreenState.Status(Stage)}')");
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Stage.Frame(Dt);
    }

    public void Dispose()
    {
        foreach (var o in Stage.Roots.ToArray()) Stage.Remove(o);
        Stage.Frame(Dt);
        foreach (var t in Transports) t.Dispose();
        _server.Dispose();
        Platform.TransportFactory = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
