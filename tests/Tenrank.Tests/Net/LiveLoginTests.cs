using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Server;

namespace Tenrank.Tests.Net;

/// <summary>The real screens and client against the real game server on loopback.</summary>
public sealed class LiveLoginTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private const int MaxFrames = 600; // a bound on progress, not a clock: each frame waits for the network

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-live-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedServer _server;
    private readonly Stage _stage = new(new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)));
    private readonly List<LiteNetTransport> _transports = new();
    private readonly List<NetMsg> _answers = new();

    public LiveLoginTests()
    {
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
            _transports.Add(t);
            return t;
        };
        _stage.RegisterScene("login", Scenes.LoginScreen.Build);
        _stage.RegisterScene("register", Scenes.RegisterScreen.Build);
        _stage.RegisterScene("menu", s => s.Create("MenuStandIn"));
    }

    public void Dispose()
    {
        foreach (var o in _stage.Roots.ToArray()) _stage.Remove(o);
        _stage.Frame(Dt);
        foreach (var t in _transports) t.Dispose();
        _server.Dispose();
        Platform.TransportFactory = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string? Status => ScreenState.Status(_stage);

    /// <summary>Runs frames, each waiting briefly for the network, until the condition holds.</summary>
    private void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            if (done()) return;
            _transports.LastOrDefault()?.WaitForEvent(TimeSpan.FromMilliseconds(50));
            _stage.Frame(Dt);
        }
        Assert.Fail($"never happened: {what} (status '{Status}', scene {_stage.CurrentScene})");
    }

    private void Type(string field, string text) => _stage.Find(field)!.Get<InputField>()!.Text = text;
    private void Press(string button) => _stage.Find(button)!.Get<Button>()!.Click();

    private void OpenAndConnect(string scene)
    {
        _stage.LoadSceneNow(scene);
        RunUntil(() => Status == "Connected!", "a connection");
        Client.Instance!.Dispatched += (m, _) => _answers.Add(m);
    }

    [Fact]
    public void Register_then_log_in_arrives_at_the_menu_and_a_wrong_password_shows_the_servers_text()
    {
        OpenAndConnect("register");
        Type("UsernameInput", "LiveAlice");
        Type("PasswordInput", "open sesame");
        Type("EmailInput", "live.alice@example.com");
        Press("RegisterButton");
        Assert.Equal("Loading...", Status);

        RunUntil(() => _answers.OfType<Net_OnCreateAccount>().Any(), "the register answer");
        var created = _answers.OfType<Net_OnCreateAccount>().Single();
        Assert.Equal(1, created.Success);
        Assert.Equal(created.Information, Status);
        RunUntil(() => _stage.CurrentScene == "login", "the switch to login");

        Type("UsernameInput", "livealice");
        Type("PasswordInput", "open sesamE");
        Press("LoginButton");
        RunUntil(() => _answers.OfType<Net_OnLoginRequest>().Any(), "the refusal");
        var refused = _answers.OfType<Net_OnLoginRequest>().Single();
        Assert.NotEqual(1, refused.Success);
        Assert.False(string.IsNullOrEmpty(refused.Information));
        Assert.Equal(refused.Information, Status);
        Assert.True(ScreenState.InputsEnabled(_stage));
        Assert.Equal("login", _stage.CurrentScene);

        Type("UsernameInput", "LIVE.ALICE@example.com");      // the e-mail works as the login name too
        Type("PasswordInput", "open sesame");
        Press("LoginButton");
        RunUntil(() => _stage.CurrentScene == "menu", "the menu");

        var self = Client.Instance!.self!;
        Assert.Equal("livealice", self.Username);
        Assert.Single(_transports);
    }
}
