/*
 * Plays one account's way through the register and login screens against a running server:
 * register, fail with a wrong password, then log in by e-mail. LiveRig owns the stage, server and
 * transports; the test fills fields, clicks buttons and runs frames until an answer or a scene
 * change arrives. The steps build on each other, as the account made first is the one used later.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

/// <summary>The real screens and client against the real game server on loopback.</summary>
public sealed class LiveLoginTests : IDisposable
{
    private readonly LiveRig _rig = new("tenrank-live-", new DateTime(2026, 1, 1, 12, 0, 0));
    private Stage _stage => _rig.Stage;
    private List<LiteNetTransport> _transports => _rig.Transports;
    private readonly List<NetMsg> _answers = new();

    public LiveLoginTests()
    {
        _stage.RegisterScene("login", Scenes.LoginScreen.Build);
        _stage.RegisterScene("register", Scenes.RegisterScreen.Build);
        // Only the arrival at the menu matters, so an empty object takes its place.
        _stage.RegisterScene("menu", s => s.Create("MenuStandIn"));
    }

    public void Dispose() => _rig.Dispose();

    private string? Status => ScreenState.Status(_stage);

    private void RunUntil(Func<bool> done, string what) => _rig.RunUntil(done, what);

    private void Type(string field, string text) => _stage.Find(field)!.Get<InputField>()!.Text = text;
    private void Press(string button) => _stage.Find(button)!.Get<Button>()!.Click();

    /// <summary>
    /// Subscribes only once connected, when Client.Instance is there to subscribe to; _answers
    /// holds messages dispatched from then on.
    /// </summary>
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
        // Checked before any frame runs, so the click itself must set this text.
        Assert.Equal("Loading...", Status);

        RunUntil(() => _answers.OfType<Net_OnCreateAccount>().Any(), "the register answer");
        var created = _answers.OfType<Net_OnCreateAccount>().Single();
        Assert.Equal(1, created.Success);
        Assert.Equal(created.Information, Status);
        RunUntil(() => _stage.CurrentScene == "login", "the switch to login");

        Type("UsernameInput", "livealice");
        // Only the case of the last letter differs from the registered password.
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
        // Registered as "LiveAlice" and logged in by e-mail, the player still ends up with the
        // lower-case username.
        Assert.Equal("livealice", self.Username);
        // One transport in all: the connection opened on the register screen has lasted through
        // both scene changes.
        Assert.Single(_transports);
    }
}
