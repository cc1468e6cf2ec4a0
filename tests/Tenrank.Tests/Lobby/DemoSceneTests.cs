/*
 * Plays both the server and the computer player's process against the practice screen. The
 * constructor swaps BotProcess.Launch for one that records the arguments and password and returns
 * a FakeRun, so no process starts. A test presses the button, feeds server messages through the
 * rig or ends the run by hand, and then reads the status line, the sent messages and the launches.
 * The screen notices an ended run in its frame update, so a test steps a frame before checking
 * what it made of it. Launch, the lock and the current Bot are static: Dispose stops the Bot and
 * puts the two delegates back for the next test.
 */
using System.Text.RegularExpressions;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.Tests.Lobby;

/// <summary>
/// The practice screen with a logged-in client on the in-memory transport and a stand-in for the
/// computer player's process: what it is started with, which of the server's messages the screen
/// answers for the user, the hand-over, and what the status line says when things go wrong.
/// </summary>
public sealed class DemoSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this and _realLock hold the
    /// delegates as they were before the test replaced anything.
    /// </summary>
    private readonly Func<IReadOnlyList<string>, string, (IBotRun? Run, string? Error)> _realLaunch = BotProcess.Launch;
    private readonly List<(IReadOnlyList<string> Args, string Password)> _launches = new();
    private readonly Func<string, IDisposable?> _realLock = Platform.TryLock;
    /// <summary>
    /// Kept in fields as well as in Platform, so a test can plant an account before pressing and
    /// read afterwards what the screen stored.
    /// </summary>
    private readonly RecordingSettings _settings = new();
    private readonly MemoryCredentialStore _credentials = new();
    private readonly LobbyRig _rig;
    /// <summary>
    /// The run of the latest launch. Each launch replaces it, so a test that needs an earlier run
    /// must keep its own reference.
    /// </summary>
    private FakeRun? _run;

    /// <summary>
    /// Platform is set up before the rig and the screen are built, so both start on these stores
    /// and this server address. The closing TakeSent drops what signing in and opening the screen
    /// sent, and the tests then see the answers to their own steps.
    /// </summary>
    public DemoSceneTests()
    {
        BotProcess.Launch = (args, password) =>
        {
            _launches.Add((args, password));
            _run = new FakeRun();
            return (_run, null);
        };
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = 26000;
        Platform.Settings = _settings;
        Platform.Credentials = _credentials;
        _rig = new LobbyRig("tester");
        _rig.Stage.RegisterScene(DemoScreen.Name, DemoScreen.Build);
        _rig.Stage.LoadSceneNow(DemoScreen.Name);
        _rig.Frame(2);
        _rig.TakeSent();
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards. Bot is
    /// static and would outlive the instance, so a run left over by a test is stopped here, which
    /// also runs its exit handlers.
    /// </summary>
    public void Dispose()
    {
        DemoScene.Bot?.Stop();
        BotProcess.Launch = _realLaunch;
        Platform.TryLock = _realLock;
    }

    private DemoScene Screen => DemoScene.Instance ?? throw new InvalidOperationException("no practice screen");
    private string Status => _rig.Named("DemoStatus").Get<Label>()!.Text;
    private Button PlayButton => _rig.Named("PlayComputerButton").Get<Button>()!;
    /// <summary>
    /// Tests read this after a press, when the screen has chosen or loaded a name.
    /// </summary>
    private string BotName => DemoScene.BotName!;

    private void Press() => _rig.Tap(_rig.Named("PlayComputerButton"));

    /// <summary>
    /// Gives the argument that follows an option, or null when the option is missing or stands
    /// last: in "--games", "1" the value of "--games" is "1".
    /// </summary>
    private static string? After(IReadOnlyList<string> args, string option)
    {
        var i = args.ToList().IndexOf(option);
        return i >= 0 && i + 1 < args.Count ? args[i + 1] : null;
    }

    [Fact]
    public void The_button_starts_one_computer_player_that_signs_up_and_invites_the_user_on_the_same_server()
    {
        Assert.Equal(DemoScene.IdleText, Status);
        Press();

        var (args, password) = Assert.Single(_launches);
        // A new name is "cpu" and eight lower-case letters or digits, eleven characters in all.
        Assert.Matches(new Regex("^cpu[a-z0-9]{8}$"), After(args, "--user"));
        Assert.Equal(BotName, After(args, "--user"));
        Assert.Equal("tester", After(args, "--invite"));
        Assert.Equal("127.0.0.1:26000", After(args, "--server"));
        Assert.Equal(("1", "1"), (After(args, "--games"), After(args, "--speed")));
        Assert.Equal("random", After(args, "--army"));
        // The computer player is told the id of the process that started it, here the test's own.
        Assert.Equal(Environment.ProcessId.ToString(), After(args, "--parent"));
        Assert.Contains("--register", args);
        // The password travels apart from the arguments, which any user of the machine can list.
        Assert.Equal(32, password.Length);
        Assert.DoesNotContain(password, args);
        Assert.DoesNotContain("--password", args);

        Assert.Equal(DemoScene.StartingText, Status);
        Assert.False(PlayButton.Interactable);
        Assert.True(_rig.Named("Spinner").ActiveSelf);
        // The first run is still awaited, so this press must not launch a second one.
        Press();
        Assert.Single(_launches);
    }

    [Fact]
    public void The_first_press_keeps_the_new_account_the_name_in_the_settings_and_the_password_only_in_the_credential_store()
    {
        Press();
        var (_, password) = Assert.Single(_launches);
        Assert.Equal(BotName, _settings.GetString(PracticeOpponent.NameKey));
        Assert.Equal(password, _credentials.Get(PracticeOpponent.PasswordKey(BotName)));
        // Looks through each string written, not just the final values, so a password stored for a
        // moment and then overwritten would be found too.
        Assert.DoesNotContain(_settings.Written, v => v.Contains(password, StringComparison.Ordinal));
    }

    public static TheoryData<string> WaysTheFirstRunEnds => new() { "failure", "match" };

    /// <summary>
    /// The account must outlast both a run that fails and one that finishes its match.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysTheFirstRunEnds))]
    public void A_later_press_plays_the_kept_account_without_registering_it_again(string end)
    {
        Press();
        var first = _launches[0];
        if (end == "match")
        {
            // This message hands over to the game screen, so the practice screen has to be loaded
            // again before the next press.
            _rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game(BotName, "tester") });
            _run!.HasExited = true; // the match was played to its end
            _rig.Stage.LoadSceneNow(DemoScreen.Name);
            _rig.Frame(2);
        }
        else
        {
            _run!.HasExited = true;
            _run.ExitCode = 2;
            // Without this frame the screen would still be waiting, and the next press would do
            // nothing.
            _rig.Frame();
        }
        Press();

        Assert.Equal(2, _launches.Count);
        var (args, password) = _launches[1];
        Assert.Equal((After(first.Args, "--user"), first.Password), (After(args, "--user"), password));
        Assert.DoesNotContain("--register", args);
        Assert.Equal(DemoScene.StartingText, Status);
    }

    [Fact]
    public void An_account_kept_from_an_earlier_run_of_the_program_is_played()
    {
        // The screen is already open when the account is planted, so this also shows that the
        // account is looked up at the press.
        Keep("cpukept0001", "kept-password");
        Press();
        var (args, password) = Assert.Single(_launches);
        Assert.Equal(("cpukept0001", "kept-password"), (After(args, "--user"), password));
        Assert.DoesNotContain("--register", args);
    }

    [Fact]
    public void A_name_without_its_password_is_not_an_account_a_new_one_takes_its_place()
    {
        // Say another program of this profile wrote the settings last: the password of this name is not there.
        _settings.SetString(PracticeOpponent.NameKey, "cpuorphan001");
        // The credential store is not empty, but its password belongs to another name. Passwords
        // are looked up by name, so this one must not be used for the orphan.
        _credentials.Set(PracticeOpponent.PasswordKey("cpuother0001"), "other");
        Press();
        var (args, _) = Assert.Single(_launches);
        Assert.NotEqual("cpuorphan001", After(args, "--user"));
        Assert.Contains("--register", args);
        Assert.Equal(BotName, _settings.GetString(PracticeOpponent.NameKey));
    }

    [Fact]
    public void A_kept_account_the_server_refuses_is_registered_anew_then_replaced_then_given_up()
    {
        Keep("cpukept0001", "kept-password");
        // The first launch logs in without registering. The refusals that follow lead through two
        // further launches at most.
        Press();

        // A fresh database: the login is refused and the same account is registered.
        Refused();
        Assert.Equal(2, _launches.Count);
        Assert.Equal(("cpukept0001", "kept-password"), (After(_launches[1].Args, "--user"), _launches[1].Password));
        Assert.Contains("--register", _launches[1].Args);
        Assert.Equal(DemoScene.StartingText, Status);
        Assert.True(Screen.Waiting);

        // Refused once more: the name belongs to someone else there, so a new account replaces it.
        Refused();
        Assert.Equal(3, _launches.Count);
        var (args, password) = _launches[2];
        Assert.NotEqual("cpukept0001", After(args, "--user"));
        Assert.Contains("--register", args);
        Assert.Equal(After(args, "--user"), _settings.GetString(PracticeOpponent.NameKey));
        Assert.Equal(password, _credentials.Get(PracticeOpponent.PasswordKey(After(args, "--user")!)));
        // Replacing the account also removes the old name's password, so the store keeps no entry
        // that the settings no longer point to.
        Assert.Null(_credentials.Get(PracticeOpponent.PasswordKey("cpukept0001")));

        // A new account that is refused too is a fault to report, not to go on with.
        Refused();
        Assert.Equal(3, _launches.Count);
        // The code in the text is BotProcess.ExitRefused, which Refused sets on the run.
        Assert.Equal("The computer player stopped (code 5). Try again.", Status);
        Assert.False(Screen.Waiting);
    }

    /// <summary>An account kept by an earlier run of the program.</summary>
    private void Keep(string name, string password)
    {
        // Both halves are needed: the settings hold the name, and the password is found under a
        // key made from that name.
        _settings.SetString(PracticeOpponent.NameKey, name);
        _credentials.Set(PracticeOpponent.PasswordKey(name), password);
    }

    /// <summary>
    /// Ends the current run with the refusal code and steps one frame. In that frame the screen may
    /// launch a replacement, which becomes _run, so the next call refuses the new run and not the
    /// old one.
    /// </summary>
    private void Refused()
    {
        _run!.ExitCode = BotProcess.ExitRefused;
        _run.HasExited = true;
        _rig.Frame();
    }

    [Fact]
    public void While_one_program_plays_the_profiles_computer_player_another_is_told_so_and_starts_none()
    {
        // The press takes the profile's lock as well as starting the run, so TryLock gives null
        // until the run ends.
        Press();
        // What another program of this profile would try meanwhile.
        Assert.Null(Platform.TryLock(PracticeOpponent.LockName));
        // Setting this runs the exit handlers at once, and they free the lock without waiting for
        // a frame.
        _run!.HasExited = true;
        using (var other = Platform.TryLock(PracticeOpponent.LockName))
        {
            Assert.NotNull(other);
            // Lets the screen see that its own run has ended. The press after it is then refused
            // because of the lock and not because the screen is still waiting.
            _rig.Frame();
            Press();
            Assert.Single(_launches);
            Assert.Equal(DemoScene.BusyText, Status);
            Assert.True(PlayButton.Interactable);
        }
        // The using block has released the other holder's lock, so this press can take it and
        // launch.
        Press();
        Assert.Equal(2, _launches.Count);
    }

    [Fact]
    public void A_press_while_the_last_computer_player_is_still_ending_keeps_the_lock_for_the_new_one()
    {
        Press();
        // The hand-over leaves the first run going, since the match needs it. It is therefore
        // still running when the practice screen is opened again.
        _rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game(BotName, "tester") });
        var first = _run!;
        _rig.Stage.LoadSceneNow(DemoScreen.Name);
        _rig.Frame(2);
        // From here Stop marks the run as ended but holds its exit handlers back, so the second
        // launch comes before them.
        first.HoldExit();
        Press(); // the first one is stopped, and is seen to end only after the second has started
        Assert.True(first.Stopped);
        Assert.Equal(2, _launches.Count);
        // The first run's handlers fire now, late. They must not free the lock, which by this time
        // serves the second run.
        first.FinishExit();
        Assert.Null(Platform.TryLock(PracticeOpponent.LockName));
        // The end of the second run is what frees the lock.
        _run!.HasExited = true;
        using var free = Platform.TryLock(PracticeOpponent.LockName);
        Assert.NotNull(free);
    }

    [Fact]
    public void The_computer_players_friend_request_is_accepted_for_the_user()
    {
        Press();
        _rig.Receive(new Net_OnFriendRequest { Success = 1, Friend = LobbyRig.Account(BotName) });
        // Accepting takes two messages: one adds the friend, the other removes the pending
        // request. The status moves on to inviting after the server confirms the friendship.
        var sent = _rig.TakeSent();
        Assert.Equal(BotName, Assert.Single(sent.OfType<Net_AddFriend>()).FriendUsername);
        Assert.Equal(BotName, Assert.Single(sent.OfType<Net_RemoveFriendRequest>()).FriendUsername);
        Assert.Equal(DemoScene.SigningInText, Status);

        _rig.Receive(new Net_OnAddFriend { Success = 1, Friend = LobbyRig.Account(BotName) });
        Assert.Equal(DemoScene.InvitingText, Status);
    }

    /// <summary>
    /// These rows are static and built without a test instance, while the computer player's name is
    /// not known before a press, so the test has to supply it.
    /// </summary>
    public static TheoryData<string, byte> OtherRequests => new()
    {
        { "someone", 1 },   // another user
        { "", 0 },          // the computer player's name, but a refusal (filled in by the test)
    };

    [Theory]
    [MemberData(nameof(OtherRequests))]
    public void Friend_requests_of_anyone_else_are_left_to_the_user(string from, byte success)
    {
        Press();
        _rig.Receive(new Net_OnFriendRequest { Success = success, Friend = LobbyRig.Account(from == "" ? BotName : from) });
        Assert.Empty(_rig.TakeSent());
        Assert.Equal(DemoScene.StartingText, Status);
    }

    [Fact]
    public void The_computer_players_invitation_is_accepted_and_the_match_is_handed_over()
    {
        Press();
        // Two steps: the invitation is answered with a join, and the server's reply to that join
        // starts the match.
        _rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game(BotName, "tester") });
        Assert.Equal(BotName, _rig.SentOne<Net_JoinGameWithFriend>().FriendUsername);
        Assert.Equal(DemoScene.StartingMatchText, Status);

        _rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game(BotName, "tester", 1000, 1180) });
        Assert.Equal("game", _rig.Stage.CurrentScene);
        // The inviter is the first player and the user the second, who plays Black. The ratings
        // 1000 and 1180 arrive as numbers and are kept as text.
        Assert.Equal((BotName, "tester", "Black"), (Player.Player1Name, Player.Player2Name, Player.playerColor));
        Assert.Equal(("1000", "1180"), (Player.Player1Ranking, Player.Player2Ranking));
        Assert.Single(_rig.TakeSent().OfType<Net_StartGameWithFriend>());
        Assert.False(_run!.Stopped, "the computer player is needed for the match");
    }

    [Fact]
    public void An_invitation_from_anyone_else_is_not_answered()
    {
        Press();
        _rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("someone", "tester") });
        // Even a finished join must not move the user to the game screen when the opponent is not
        // the computer player.
        _rig.Receive(new Net_OnJoinGameWithFriend { game = LobbyRig.Game("someone", "tester") });
        Assert.Empty(_rig.TakeSent());
        Assert.Equal(DemoScreen.Name, _rig.Stage.CurrentScene);
    }

    [Fact]
    public void Nothing_is_answered_before_the_button_is_pressed()
    {
        // This name has the right form, "cpu" and eight letters, which shows that the form alone
        // does not get an answer: the name must be that of the run that was started.
        _rig.Receive(new Net_OnFriendRequest { Success = 1, Friend = LobbyRig.Account("cpuabcdefgh") });
        _rig.Receive(new Net_OnRequestGameWithFriend { game = LobbyRig.Game("cpuabcdefgh", "tester") });
        Assert.Empty(_rig.TakeSent());
    }

    [Fact]
    public void A_computer_player_that_ends_before_the_match_is_reported_and_the_button_works_again()
    {
        Press();
        _run!.HasExited = true;
        // Set after HasExited and still reported, because the status text is made in the next
        // frame and not in the exit handlers.
        _run.ExitCode = 2;
        _rig.Frame();
        Assert.Equal("The computer player stopped (code 2). Try again.", Status);
        Assert.True(PlayButton.Interactable);
        Assert.False(_rig.Named("Spinner").ActiveSelf);
        Assert.False(Screen.Waiting);
    }

    [Fact]
    public void A_computer_player_that_never_invites_is_stopped_after_the_patience()
    {
        Press();
        // Turns the patience into frames, rounded up. The run is checked 30 frames before that
        // point and, after 60 more, 30 frames past it, so small rounding in the summed time does
        // not decide the test.
        var frames = (int)Math.Ceiling(DemoScene.StartPatience / LobbyRig.Dt);
        _rig.Frame(frames - 30);
        Assert.False(_run!.Stopped);
        _rig.Frame(60);
        Assert.True(_run.Stopped);
        Assert.Equal(DemoScene.LateText, Status);
        Assert.True(PlayButton.Interactable);
    }

    /// <summary>
    /// Both ways out must end the run, or it would go on trying to invite a user who has left the
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // Escape is the way back, as on the army screen
    public void Going_back_to_the_menu_while_waiting_stops_the_computer_player(bool byEscape)
    {
        Press();
        if (byEscape) _rig.Stage.Input.Press(Key.Escape);
        else _rig.Tap(_rig.Named("BackButton"));
        _rig.Frame();
        Assert.Equal("menu", _rig.Stage.CurrentScene);
        Assert.True(_run!.Stopped);
    }

    [Fact]
    public void Without_a_login_nothing_starts()
    {
        // Removed after the screen was built, so the login is checked at the press.
        _rig.Client.self = null;
        Press();
        Assert.Empty(_launches);
        Assert.Equal(DemoScene.NoLoginText, Status);
    }

    [Fact]
    public void A_computer_player_that_cannot_be_started_says_why()
    {
        BotProcess.Launch = (_, _) => (null, "The computer player is not installed with this game.");
        Press();
        Assert.Equal("The computer player is not installed with this game.", Status);
        Assert.True(PlayButton.Interactable);
        Assert.False(Screen.Waiting);
    }

    /// <summary>Settings that remember every value written to them.</summary>
    private sealed class RecordingSettings : ISettings
    {
        /// <summary>
        /// Reads and writes go through to this store, so the screen gets back what it wrote while
        /// Written keeps the history.
        /// </summary>
        private readonly MemorySettings _inner = new();
        public List<string> Written { get; } = new();
        public bool HasKey(string key) => _inner.HasKey(key);
        public string? GetString(string key) => _inner.GetString(key);
        public void SetString(string key, string value)
        {
            // Strings are recorded, whole numbers written through SetInt are not.
            Written.Add(value);
            _inner.SetString(key, value);
        }
        public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void Delete(string key) => _inner.Delete(key);
        /// <summary>
        /// Values live in memory, so there is nothing to write out.
        /// </summary>
        public void Save() { }
    }

    /// <summary>
    /// A run without a process: the test ends it by setting HasExited, the screen by calling Stop.
    /// Stopped tells the two apart.
    /// </summary>
    private sealed class FakeRun : IBotRun
    {
        public int ExitCode { get; set; }
        public bool Stopped { get; private set; }
        public IReadOnlyList<string> Output => Array.Empty<string>();

        /// <summary>
        /// Handlers waiting for the end. The list is emptied once they have run, so each runs once
        /// even if HasExited is set again.
        /// </summary>
        private readonly List<Action> _atExit = new();
        private bool _exited;
        private bool _holdExit;

        public bool HasExited
        {
            get => _exited;
            set
            {
                _exited = value;
                // While the exit is held the run already reads as ended, but its handlers stay in
                // the list.
                if (!value || _holdExit) return;
                // A handler that calls AtExit from here does not disturb the loop, because _exited
                // is already true and the new action runs at once instead of joining the list.
                foreach (var a in _atExit) a();
                _atExit.Clear();
            }
        }

        /// <summary>From now on ends without telling the exit handlers, as a process killed a moment ago.</summary>
        public void HoldExit() => _holdExit = true;

        /// <summary>The end of a held exit reaches the handlers.</summary>
        public void FinishExit()
        {
            _holdExit = false;
            // Assigning the value to itself goes through the setter again, which now runs the
            // waiting handlers. If the run has not ended, the setter returns early and they go on
            // waiting.
            HasExited = _exited;
        }

        public void AtExit(Action action)
        {
            // An action given after the end runs at once, except while the exit is held, when it
            // waits with the others.
            if (_exited && !_holdExit) action();
            else _atExit.Add(action);
        }

        public void Stop()
        {
            // Set before HasExited, whose setter runs the handlers, so they already see the run as
            // stopped.
            Stopped = true;
            HasExited = true;
        }
    }
}
