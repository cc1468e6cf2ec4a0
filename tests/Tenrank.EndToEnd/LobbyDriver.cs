/*
 * Turns calls such as "accept this request" into presses on the lobby's controls and reads the
 * result back from the scene. Nothing moves by itself: stage time advances only in Frame, so
 * actions run frames and waits loop in WaitUntil. Click finds an object by name and Tap presses
 * it, after checking that the pointer would really reach it; only Register and Login skip the
 * screens and call the client directly. Progress is read from scene objects, logged lines and the
 * names of handled messages. A driver must be logged in before its lobby methods work, since they
 * go through Menu, which throws when no lobby is present.
 */
using System.Diagnostics;
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.EndToEnd;

/// <summary>
/// Plays one user of the real client against a real server: the client's own screens, its own
/// connection over LiteNetLib, driven through the controls the user would press. Lives inside an
/// <see cref="IsolatedClient"/>'s context; every method takes and returns plain values.
/// </summary>
public sealed class LobbyDriver
{
    /// <summary>
    /// Stage seconds per frame, fixed whatever the real time between frames; 30 frames make one
    /// stage second.
    /// </summary>
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Real time, measured by a Stopwatch, and so independent of Dt.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly Stage _stage;
    private readonly Client _client;
    /// <summary>
    /// Every access takes a lock on the list, because the sink may be called from whichever thread
    /// logs.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Handler names in order of dispatch. Nothing is ever removed, so Contains means "since this
    /// driver was made"; Register skips the older entries.
    /// </summary>
    private readonly List<string> _handled = new();

    public LobbyDriver(string host, int port)
    {
        Log.FileEnabled = false;
        Log.Sink = line => { lock (_log) _log.Add(line); };
        // Platform is static and is filled in before the Client exists, so that the client finds
        // this host, port and transport when it connects.
        Platform.ServerHost = host;
        Platform.ServerPort = port;
        Platform.TransportFactory = () => new LiteNetTransport();
        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.DeveloperOptions = false;

        _stage = new Stage();
        SceneCatalog.RegisterAll(_stage);
        _stage.RegisterScene("boot", s => s.Create("Boot"));
        if (!_stage.HasScene("game"))
        {
            // Until the match screen is in the catalogue: a screen that carries the lobby as the match screen does.
            _stage.RegisterScene("game", s =>
            {
                var canvas = s.Create("Canvas");
                canvas.Add<Group>();
                var menu = LobbyPanels.Build(s, canvas);
                LobbyPanels.PanelButtons(s, canvas, menu, new Vector2(-200, -500), new Vector2(200, -500));
            });
        }
        _stage.LoadSceneNow("boot");
        _client = _stage.Create("Client").Add<Client>();
        _client.Dispatched += (_, handler) => _handled.Add(handler);
        // The connection is recognised by this exact log line, compared as a whole; if the client
        // words it differently, the constructor times out.
        WaitUntil(() => HasLogged("We have connected to the server :)"), "connection");
    }

    // ---------- account ----------

    public string Register(string name, string password)
    {
        // Only answers after this point count: with 2 names already handled, the search starts at
        // the third, so an earlier OnCreateAccount can't end the wait.
        var before = _handled.Count;
        _client.SendCreateAccount(name, password, null);
        WaitUntil(() => _handled.Skip(before).Contains("OnCreateAccount"), "account answer");
        // Read before waiting for the login scene, while the screen that shows the status is still
        // there. If that scene never comes, the caller gets a TimeoutException and not the status.
        var status = ScreenState.Status(_stage) ?? "";
        // A new account leads on to the login screen, as the register screen does.
        WaitUntil(() => _stage.CurrentScene == "login", "login screen after registering");
        return status;
    }

    public void Login(string name, string password)
    {
        _client.SendLoginRequest(name, password);
        WaitUntil(() => _stage.CurrentScene == "menu" && MenuScene.IsPresent, "menu");
        // The menu can appear before its data. Waiting for these three answers lets the calls that
        // follow work on lists the server has already filled.
        WaitUntil(() => _handled.Contains("OnRequestAllFriends") && _handled.Contains("OnRequestAllFriendRequests")
            && _handled.Contains("OnGetRanking"), "lists and ranking");
    }

    public string Scene => _stage.CurrentScene ?? "";

    public string RankingText => _stage.Find("ranking")?.Get<Label>()?.Text ?? "";

    public string PlayersOnlineText => _stage.Find("PlayersOnline")?.Get<Label>()?.Text ?? "";

    // ---------- friends ----------

    public void SendFriendRequest(string name)
    {
        // The button is pressed only while its panel has not moved, so a repeated call doesn't
        // press it again; the other panels are handled the same way.
        if (!Menu.FriendsHasMoved) Click("FriendsButton");
        if (!Menu.AddFriendHasMoved) Click("AddFriendButton");
        var field = Menu.AddFriendInput!;
        Tap(field.Object);
        _stage.Input.Type(name);
        Frame();
        // Proves that the tap gave the field the focus and that it kept the whole text; otherwise
        // a wrong name would be sent and the failure would show up only later, on the other
        // client.
        if (field.Text != name) throw new InvalidOperationException($"typed '{field.Text}'");
        Click("SendRequest");
    }

    public void AcceptRequestFrom(string name)
    {
        // Request entries are named after the sender plus "request", as in "alicerequest". The
        // comparison is case-sensitive, so pass the name as the list spells it.
        WaitUntil(() => Entry(Menu.uiFriendRequests, name + "request") is not null, "request of " + name);
        if (!Menu.FriendsHasMoved) Click("FriendsButton");
        Frame(2);
        // Looked up again after the frames above, as the list may have changed while they ran.
        var entry = Entry(Menu.uiFriendRequests, name + "request")!;
        Tap(entry.Descendants().First(d => d.Name == "Accept"));
    }

    /// <summary>The friend's section and presence mark once listed: "Online 0,255,0,255".</summary>
    public string WaitForFriend(string name, string section)
    {
        // Gives "" until the friend is listed, which no section matches. The section is told by
        // which container is the entry's parent, with "?" for neither.
        string Describe()
        {
            var e = Entry(Menu.uiFriends, name);
            if (e is null) return "";
            var c = MenuScene.PresenceMark(e)!.Color;
            var sections = Menu.friendContainer!.Get<FriendContent>()!;
            var where = ReferenceEquals(e.Parent, sections.Online) ? "Online" : ReferenceEquals(e.Parent, sections.Offline) ? "Offline" : "?";
            return $"{where} {c.R},{c.G},{c.B},{c.A}";
        }
        // Only the section is waited for; the colour is returned as it is then, for the caller to
        // compare. Describe is also passed as the state, so a timeout reports where the friend was
        // last seen.
        WaitUntil(() => Describe().StartsWith(section + " ", StringComparison.Ordinal), $"{name} in {section}", Describe);
        return Describe();
    }

    /// <summary>
    /// Objects that no longer exist can still be in the list, so they are not counted.
    /// </summary>
    public int RequestCount => Menu.uiFriendRequests.Count(o => o.Exists());

    public void WaitForNoRequests() => WaitUntil(() => RequestCount == 0, "requests gone");

    /// <summary>Taps a friend in the list and then one of the popup's buttons.</summary>
    public void FriendOption(string name, string button)
    {
        if (!Menu.FriendsHasMoved) Click("FriendsButton");
        Frame(2);
        Tap(Entry(Menu.uiFriends, name) ?? throw new InvalidOperationException("no friend " + name));
        // The tap above should have set this static popup; it is checked here so that a missing
        // popup is reported as such and not as a missing button.
        var popup = OnFriendClick.FriendOptions ?? throw new InvalidOperationException("no options popup");
        Frame();
        Tap(popup.Descendants().First(d => d.Name == button));
    }

    // ---------- chat ----------

    public void Say(string text)
    {
        // Takes no partner: the text goes to the conversation that is selected, so call
        // FriendOption with "SendMessage" or WaitForLine first.
        if (!Menu.MessagesHasMoved) Click("MessagesButton");
        Tap(Menu.MessageInput!.Object);
        _stage.Input.Type(text);
        Frame();
        Click("SendButton");
    }

    /// <summary>Waits, without opening anything, until the partner's conversation holds the line.</summary>
    public void WaitForArrival(string partner, string text) =>
        WaitUntil(() => Entry(Menu.uiConversations, partner + "conversation")?.Get<SelectedConversation>()?.messages
            .Any(m => m.message == text) == true, $"line '{text}' with {partner}");

    /// <summary>Waits until the partner's conversation holds the line, selects it and reads the shown lines: "text@side".</summary>
    public string WaitForLine(string partner, string text)
    {
        // Once this returns the conversation's entry exists, which the lookup below relies on.
        WaitForArrival(partner, text);
        if (!Menu.MessagesHasMoved) Click("MessagesButton");
        var entry = Entry(Menu.uiConversations, partner + "conversation")!;
        if (MenuScene.SelectedConversation != entry.Name) Tap(entry);
        Frame();
        // The side is the bubble's position against its row's: a bubble at x 120 in a row at x 0
        // is "right", while one at 0 or less is "left".
        return string.Join(" | ", Menu.uiMessages.Where(o => o.Exists()).Select(o =>
            o.Get<MessageItem>()!.messageText!.Text + "@" + (o.FindChild("Bubble")!.Position.X > o.Position.X ? "right" : "left")));
    }

    public string UnreadIndicator
    {
        get
        {
            var c = Menu.UnreadIndicatorColor;
            return $"{c.R},{c.G},{c.B},{c.A}";
        }
    }

    // ---------- games ----------

    public string WaitForInvitation()
    {
        WaitUntil(() => GameInvite.IsOpen, "invitation");
        Frame();
        return GameInvite.Instance!.InviteText!.Text;
    }

    /// <summary>
    /// Needs an open invitation, so call WaitForInvitation first; First throws when no button has
    /// that name.
    /// </summary>
    public void AnswerInvitation(string button) => Tap(GameInvite.Instance!.Object.Descendants().First(d => d.Name == button));

    /// <summary>The rejoin prompt a little after the menu opened; "" when none shows.</summary>
    public string RejoinOffer()
    {
        // One stage second, run as a fixed number of frames, because "no prompt" is a valid answer
        // here and WaitUntil would turn it into a timeout.
        Frame(30);
        var prompt = _stage.FindBehaviours<Reconnect>().FirstOrDefault();
        return prompt?.rtg?.game is { } g ? $"{g.Player1Name} {g.Player2Name}" : "";
    }

    public bool WaitingPanelShown => Menu.WaitingPanel.Exists();

    public void WaitForWaitingPanel() => WaitUntil(() => WaitingPanelShown, "waiting panel");

    public void Play() => Tap(_stage.Find("PlayButton")!);

    public void WaitForQueuePanel() => WaitUntil(() => PlayButton.QueueObj.Exists(), "queue panel");

    public bool QueuePanelShown => PlayButton.QueueObj.Exists();

    /// <summary>Waits for the match screen: "player1 player2 colour ranking1 ranking2".</summary>
    public string WaitForMatch()
    {
        // Queue pairings wait for this handler too, whatever its name says. Both conditions are
        // needed: the scene shows the screen is up, the handler that the match data has been
        // dispatched.
        WaitUntil(() => _stage.CurrentScene == "game" && _handled.Contains("OnStartGameWithFriend"), "match screen");
        // Callers split this on spaces, so it holds five words only while the names contain none.
        return $"{Player.Player1Name} {Player.Player2Name} {Player.playerColor} {Player.Player1Ranking} {Player.Player2Ranking}";
    }

    public void Shutdown()
    {
        // The client goes first, so what it logs while closing still reaches the sink; then the
        // static Log lets go of this driver.
        _client.Shutdown();
        Log.Sink = null;
    }

    // ---------- pumping ----------

    private MenuScene Menu => MenuScene.IsPresent ? MenuScene.Instance! : throw new InvalidOperationException("no lobby on " + _stage.CurrentScene + "\n" + LogTail());

    private string LogTail()
    {
        lock (_log) return string.Join("\n", _log.TakeLast(20));
    }

    private static SceneObject? Entry(List<SceneObject> list, string name) => list.FirstOrDefault(o => o.Name == name && o.Exists());

    private void Frame(int n = 1)
    {
        // Runs the frames back to back without sleeping or waiting for packets; only WaitUntil
        // gives the network real time.
        for (var i = 0; i < n; i++) _stage.Frame(Dt);
    }

    private void Click(string objectName)
    {
        var o = _stage.Find(objectName) ?? throw new InvalidOperationException($"no {objectName} on {_stage.CurrentScene}");
        Tap(o);
    }

    /// <summary>A press and release on the object's centre, routed as the mouse would be; it must hit that object.</summary>
    private void Tap(SceneObject o)
    {
        Frame(); // let layouts place what just appeared
        var at = _stage.Camera.WorldToScreen(o.Position);
        var hit = _stage.Pointer.HitTest(at);
        // Accepts the object itself, an ancestor of it, or something inside it: a button's label
        // may take the hit for the button. A sibling panel lying on top is none of these, so a
        // covered control fails here and is not pressed through the cover.
        if (hit is null || (hit != o && !hit.Descendants().Contains(o) && !IsAncestor(o, hit)))
            throw new InvalidOperationException($"a tap on {o.Name} would hit {hit?.Name ?? "nothing"}");
        _stage.Input.PointerDown(at);
        // A frame between press and release lets the stage see the two as separate events; the
        // frame after the release lets the click take effect.
        Frame();
        _stage.Input.PointerUp(at);
        Frame();
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        // Starts at the object itself, so an object counts as its own ancestor.
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private bool HasLogged(string line)
    {
        // Matches whole lines, not parts of them.
        lock (_log) return _log.Contains(line);
    }

    /// <summary>Runs frames until the condition holds; the network is real, so between frames it waits for the next packet.</summary>
    private void WaitUntil(Func<bool> condition, string what, Func<string>? state = null)
    {
        var watch = Stopwatch.StartNew();
        // Checked before the first frame, so a condition that already holds returns without
        // running any.
        while (!condition())
        {
            if (watch.Elapsed > Patience)
            {
                string tail;
                lock (_log) tail = string.Join("\n", _log.TakeLast(15));
                throw new TimeoutException($"waiting for {what} on {_stage.CurrentScene} ({state?.Invoke()})\n{tail}");
            }
            // With waits of at most 5 ms, idle looping makes up to about 200 frames a real second,
            // over 6 stage seconds, so stage timers can run well ahead of the real clock.
            Frame();
            (_client.Transport as LiteNetTransport)?.WaitForEvent(TimeSpan.FromMilliseconds(5));
        }
    }
}
