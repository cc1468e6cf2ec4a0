/*
 * Drives the client's connection handling through a NetRig, which supplies the stage, a server to
 * talk to and a record of every endpoint the client opens. Loading the login scene creates the
 * client, the first frame starts its connection attempt, and later frames deliver whatever the
 * transport reports. The tests then cause failures, drops, version messages and logins elsewhere,
 * and check the status text, the input lock, the current scene and the number of endpoints. Delays
 * are pinned by looking just before and just after they end, so frames and seconds must be run in
 * the order written. Two small transports at the end stand in where an attempt must stay
 * unanswered or be refused.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

public sealed class ClientConnectionTests
{
    [Fact]
    public void The_first_frame_connects_locks_then_frees_the_input_and_clears_the_text_five_seconds_later()
    {
        using var rig = new NetRig();
        rig.Stage.LoadSceneNow("login");
        Assert.False(rig.Client.isStarted);                 // Start runs before the first frame, not at once

        rig.Frames(1);
        Assert.True(rig.Client.isStarted);
        Assert.Single(rig.Endpoints);
        Assert.Equal("Connected!", rig.Status);
        Assert.True(rig.InputsEnabled);
        // The client has to outlive scene changes, because the connection belongs to it; the tests
        // that switch screens depend on this.
        Assert.True(rig.Client.Object.SurvivesSceneLoad);

        // 4.8 and then 0.3 seconds bracket the five-second clearing: the text is still there just
        // before and gone just after.
        rig.Seconds(4.8f);
        Assert.Equal("Connected!", rig.Status);
        rig.Seconds(0.3f);
        Assert.Equal("", rig.Status);
    }

    [Fact]
    public void While_the_attempt_is_pending_the_screen_shows_it_and_stays_locked()
    {
        using var rig = new NetRig();
        rig.Server.Listening = false;
        // The transport must be replaced before the first frame, since that is when the client
        // starts and makes its attempt.
        Platform.TransportFactory = () => new SilentTransport(); // never answers
        rig.Stage.LoadSceneNow("login");
        rig.Frames(3);

        Assert.Equal("Connecting to server...", rig.Status);
        Assert.False(rig.InputsEnabled);
    }

    [Fact]
    public void A_failed_attempt_is_retried_at_once_without_limit_and_each_retry_releases_the_previous_endpoint()
    {
        using var rig = new NetRig();
        rig.Server.Listening = false;
        rig.Stage.LoadSceneNow("login");

        rig.Frames(12);
        // Twelve frames must bring at least ten attempts, so there is next to no pause between a
        // refusal and the next try.
        Assert.True(rig.Endpoints.Count >= 10, $"only {rig.Endpoints.Count} attempts");
        Assert.Equal("Failed to connect retrying...", rig.Status);
        Assert.False(rig.InputsEnabled);
        // The newest endpoint is left out because its attempt may still be running; the earlier
        // ones must hold no connection.
        Assert.All(rig.Endpoints.SkipLast(1), e => Assert.Equal(0, e.ConnectedCount));

        rig.Server.Listening = true;
        rig.Frames(2);
        Assert.Equal("Connected!", rig.Status);
        Assert.True(rig.InputsEnabled);
        // After all those retries exactly one endpoint is open, and the server sees one
        // connection, so no earlier attempt lingers.
        Assert.Equal(1, rig.OpenEndpoints);
        Assert.Equal(1, rig.Server.ConnectedCount);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("army")]
    public void A_drop_off_the_lobby_retries_at_once_on_the_same_screen(string screen)
    {
        using var rig = new NetRig().Connected().LoggedIn();
        rig.Stage.LoadSceneNow(screen);
        rig.Frames(1);

        rig.Drop();
        rig.Frames(1);

        Assert.Equal(screen, rig.Stage.CurrentScene);
        // The first endpoint plus one retry, made within a single frame of the drop and without
        // leaving the screen.
        Assert.Equal(2, rig.Endpoints.Count);
        Assert.Equal("alice", rig.Client.self?.Username);     // the account is kept; no login is resent
        Assert.DoesNotContain(rig.Received, m => m is Net_LoginRequest);
        rig.Frames(1);
        Assert.Equal(1, rig.Server.ConnectedCount);
    }

    [Fact]
    public void A_retry_on_the_login_screen_shows_the_retry_text_until_it_connects()
    {
        using var rig = new NetRig().Connected();
        // Swapped only after the rig has connected, so the first connection works and just the
        // retry hangs. That keeps the retry text on screen, which differs from the "Connecting to
        // server..." of a first attempt.
        Platform.TransportFactory = () => new SilentTransport();
        rig.Drop();
        rig.Frames(1);

        Assert.Equal("Failed to connect retrying...", rig.Status);
        Assert.False(rig.InputsEnabled);
    }

    [Fact]
    public void A_drop_on_the_menu_removes_the_popup_layer_returns_to_login_and_retries_half_a_second_later()
    {
        using var rig = new NetRig().Connected().LoggedIn();
        var first = rig.Client;
        rig.Stage.LoadSceneNow("menu");
        rig.Frames(1);
        // Fetched before the drop, as the object itself is needed afterwards to check that it was
        // removed.
        var popups = rig.Stage.Find("Canvas2");

        rig.Drop();
        rig.Frames(1);

        Assert.True(popups.IsGone());
        Assert.Equal("login", rig.Stage.CurrentScene);
        Assert.Single(rig.Endpoints);                           // not yet

        // 0.4 and then 0.2 seconds bracket the half-second wait: no second endpoint before it, one
        // after it.
        rig.Seconds(0.4f);
        Assert.Single(rig.Endpoints);
        rig.Seconds(0.2f);
        Assert.Equal(2, rig.Endpoints.Count);
        Assert.Same(first, Client.Instance);                    // the login screen's own copy gave way
        Assert.Single(rig.Stage.FindBehaviours<Client>());
        Assert.Equal("Connected!", rig.Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_real_menu_a_drop_or_a_login_elsewhere_returns_to_the_real_login_screen(bool loginElsewhere)
    {
        using var rig = new NetRig(realScreens: true);
        rig.Stage.RegisterScene("menu", Scenes.MenuScreen.Build);
        rig.Connected().LoggedIn();
        rig.Stage.LoadSceneNow("menu");
        rig.Frames(2);
        var popups = rig.Stage.FindBehaviour<ILobbyController>()?.Canvas2;
        Assert.NotNull(popups);

        if (loginElsewhere) rig.Send(new Net_LoginDisconnect());
        else rig.Drop();
        // Long enough for both cases: the retry half a second after a drop, and the message one
        // and a half seconds after a login elsewhere.
        rig.Seconds(1.6f);

        Assert.True(popups.IsGone());
        Assert.Equal("login", rig.Stage.CurrentScene);
        Assert.NotNull(rig.Stage.Find("LoginButton"));
        Assert.Equal(loginElsewhere ? "Someone logged into your account." : "Connected!", rig.Status);
        // A login elsewhere keeps the existing connection, so there is still one endpoint; a drop
        // needs a second.
        Assert.Equal(loginElsewhere ? 1 : 2, rig.Endpoints.Count);
    }

    [Fact]
    public void Reloading_the_login_screen_leaves_the_first_client_and_its_connection_untouched()
    {
        using var rig = new NetRig().Connected();
        var first = rig.Client;
        var connection = first.connectionId;

        rig.Stage.LoadSceneNow("login");
        // The reloaded screen brings a client of its own; these frames give it time to give way
        // without opening an endpoint.
        rig.Frames(3);

        Assert.Same(first, Client.Instance);
        Assert.Single(rig.Stage.FindBehaviours<Client>());
        Assert.Single(rig.Endpoints);
        Assert.Equal(connection, first.connectionId);
        Assert.Equal(1, rig.OpenEndpoints);
    }

    /// <summary>
    /// Only exactly 1.5 passes, so a newer server locks the client just as an older one does.
    /// 1.50001f is a different float from 1.5f, which shows that the comparison allows no tolerance
    /// of that size.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.4f, true)]
    [InlineData(1.6f, true)]
    [InlineData(1.50001f, true)]
    [InlineData(0f, true)]
    public void A_server_of_another_version_locks_the_client_on_the_update_text_and_opens_the_store(float version, bool outdated)
    {
        using var rig = new NetRig().Connected();
        rig.Send(new Net_VersionCheck { version = version });
        rig.Frames(1);

        if (outdated)
        {
            Assert.Equal("There is a new version of the game. Please update.", rig.Status);
            Assert.False(rig.InputsEnabled);
            Assert.Equal(new[] { "market://details?id=com.Olvemark.Zendrak" }, rig.OpenedUrls);
        }
        else
        {
            Assert.Equal("Connected!", rig.Status);
            Assert.True(rig.InputsEnabled);
            Assert.Empty(rig.OpenedUrls);
        }

        // The pending clear of "Connected!" leaves the update text alone.
        rig.Seconds(5.1f);
        Assert.Equal(outdated ? "There is a new version of the game. Please update." : "", rig.Status);
        // The lock must outlast the timed clear as well, so an outdated client cannot be used
        // again after five seconds.
        Assert.Equal(!outdated, rig.InputsEnabled);
        Assert.Equal(1, rig.OpenEndpoints);                    // the connection stays open
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_link_that_cannot_be_opened_is_only_logged(bool throws)
    {
        using var rig = new NetRig().Connected();
        // Covers both ways an opener can fail, by exception or by returning false. Neither may
        // escape the frame, remove the update text or cause a second try.
        rig.OpenUrl = _ => throws ? throw new InvalidOperationException("no handler") : false;

        rig.Send(new Net_VersionCheck { version = 1.4f });
        rig.Frames(1);

        Assert.Equal("There is a new version of the game. Please update.", rig.Status);
        Assert.Single(rig.OpenedUrls);
    }

    [Fact]
    public void A_login_elsewhere_on_the_menu_returns_to_login_and_says_so_one_and_a_half_seconds_later()
    {
        using var rig = new NetRig().Connected().LoggedIn();
        rig.Stage.LoadSceneNow("menu");
        rig.Frames(1);
        var popups = rig.Stage.Find("Canvas2");

        rig.Send(new Net_LoginDisconnect());
        rig.Frames(1);
        Assert.True(popups.IsGone());
        Assert.Equal("login", rig.Stage.CurrentScene);

        // The scene has changed already, but the message waits: 1.3 and then 0.3 seconds bracket
        // the one and a half.
        rig.Seconds(1.3f);
        Assert.NotEqual("Someone logged into your account.", rig.Status);
        rig.Seconds(0.3f);
        Assert.Equal("Someone logged into your account.", rig.Status);
    }

    [Fact]
    public void A_login_elsewhere_on_the_army_screen_changes_nothing()
    {
        using var rig = new NetRig().Connected().LoggedIn();
        rig.Stage.LoadSceneNow("army");
        rig.Frames(1);

        rig.Send(new Net_LoginDisconnect());
        // Two seconds exceed the delay used on the menu, so a late scene change or message would
        // have happened by now.
        rig.Seconds(2f);

        Assert.Equal("army", rig.Stage.CurrentScene);
        Assert.True(rig.InputsEnabled);
        Assert.Single(rig.Endpoints);
    }

    [Fact]
    public void Removing_the_client_shuts_its_transport_down()
    {
        using var rig = new NetRig().Connected();
        // Kept in a local because Client.Instance is null after the removal, while isStarted must
        // still be read from the removed client.
        var client = rig.Client;
        rig.Stage.Remove(client.Object);
        rig.Frames(1);

        Assert.Null(Client.Instance);
        Assert.False(client.isStarted);
        Assert.Equal(0, rig.OpenEndpoints);
    }

    /// <summary>A transport whose attempts never get an answer.</summary>
    [Fact]
    public void Each_new_attempt_goes_to_the_next_node_of_a_cluster_and_a_single_address_stays()
    {
        using var rig = new NetRig();
        var tried = new List<string>();
        // Every attempt gets a fresh transport, but all write to the same list, which therefore
        // holds the addresses in the order tried.
        Platform.TransportFactory = () => new RefusingTransport(tried);
        Platform.ServerAddresses = [("n0", 1), ("n1", 2), ("n2", 3)];
        try
        {
            rig.Stage.LoadSceneNow("login");
            rig.Frames(10);
            // Four attempts are the least that show the wrap-around with three nodes.
            Assert.True(tried.Count >= 4, $"only {tried.Count} attempts");
            // In turn, from wherever the class-wide count stood, and round again.
            var first = int.Parse(tried[0][1..2]);
            // The starting node is the digit after "n" in the first entry, which works for
            // one-digit numbers only. Starting at 2, the expected list is n2:3, n0:1, n1:2, n2:3;
            // each port is the node number plus one, so host and port must advance together.
            Assert.Equal(tried.Select((_, i) => $"n{(first + i) % 3}:{(first + i) % 3 + 1}"), tried);
        }
        finally
        {
            // The address list is class-wide and would otherwise send later tests to these made-up
            // nodes, so it is emptied even when an assertion fails.
            Platform.ServerAddresses = [];
        }
    }

    /// <summary>Every attempt is refused at once; the addresses tried are written down.</summary>
    private sealed class RefusingTransport(List<string> tried) : ITransport
    {
        /// <summary>
        /// Limits each transport to one refusal; later polls bring nothing, so a single attempt
        /// cannot count as several failures.
        /// </summary>
        private bool _refused;
        public int Connect(string host, int port)
        {
            tried.Add($"{host}:{port}");
            return 1;
        }
        public bool Send(int connectionId, ReadOnlySpan<byte> frame) => false;
        public NetEvent Poll()
        {
            if (_refused) return NetEvent.Nothing;
            _refused = true;
            // Carries the same 1 that Connect returned, so the event belongs to the attempt just
            // made.
            return new NetEvent(NetEventType.Disconnect, 1);
        }
        public void Disconnect(int connectionId) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Connect returns an id as if an attempt had begun, but Poll brings neither a connection nor a
    /// disconnection, so the client stays in its waiting state for as long as frames run.
    /// </summary>
    private sealed class SilentTransport : ITransport
    {
        public int Connect(string host, int port) => 1;
        public bool Send(int connectionId, ReadOnlySpan<byte> frame) => false;
        public NetEvent Poll() => NetEvent.Nothing;
        public void Disconnect(int connectionId) { }
        public void Dispose() { }
    }
}
