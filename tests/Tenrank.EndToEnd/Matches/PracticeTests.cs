using Tenrank.App;
using Tenrank.Bot;
using Tenrank.Engine;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// A user of the real client, on a headless stage in this process, presses "Play against the
/// computer" on the practice screen against a real server process: the computer player's real
/// process starts, signs up, fields one of its own armies, befriends and invites the user, the
/// match begins and the computer moves first; the user then surrenders and the computer reports
/// its win and ends. A second press brings the same computer account back.
/// </summary>
// The user's side runs in this process, whose client state is class-wide: one such test at a time.
[Collection(InProcessClient.Name)]
public sealed class PracticeTests : IDisposable
{
    private readonly Arena _arena = new();
    private readonly List<string> _log = new();
    private readonly HeadlessHost _host;
    private readonly Hands _hands;
    private bool _connected;

    public PracticeTests()
    {
        Log.FileEnabled = false;
        Log.Sink = line =>
        {
            lock (_log) _log.Add(line);
            if (line == "We have connected to the server :)") _connected = true;
        };
        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.TransportFactory = () => new LiteNetTransport();
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = _arena.Port;
        Platform.DeveloperOptions = false;
        // Frames in step with real time, as in the desktop program, so the screen's patience means real seconds.
        _host = new HeadlessHost(speed: 1, seed: 3, start: DateTime.Now);
        _hands = new Hands(_host.Stage);
    }

    private Stage Stage => _host.Stage;

    private void Until(Func<bool> done, string what, double seconds = 60)
    {
        var until = _host.RealSeconds + seconds;
        while (!done())
        {
            if (_host.RealSeconds > until)
            {
                string tail;
                lock (_log) tail = string.Join("\n", _log.TakeLast(30));
                var bot = DemoScene.Bot is { } b ? string.Join("\n", b.Output) : "(no computer player)";
                throw new Xunit.Sdk.XunitException($"no {what} within {seconds:0} s on {Stage.CurrentScene}\n{tail}\n--- computer player\n{bot}\n{_arena.ServerTranscript()}");
            }
            _host.Frame();
        }
    }

    private void Do(IEnumerable<object?> steps)
    {
        foreach (var _ in steps) _host.Frame();
    }

    /// <summary>Signs up and in as "human" and opens the practice screen.</summary>
    private void ToPracticeScreen()
    {
        Stage.LoadSceneNow("login");
        Until(() => _connected, "connection");
        Net_OnCreateAccount? created = null;
        Client.Instance!.Dispatched += (msg, _) => created ??= msg as Net_OnCreateAccount;
        Client.Instance.SendCreateAccount("human", "pw-human", null);
        Until(() => created is not null, "new account");
        Assert.True(created!.Success == 1, created.Information);
        // At once, as a quick user would: the login is not undone by the registration's later switch to the login screen.
        Client.Instance.SendLoginRequest("human", "pw-human");
        Until(() => Stage.CurrentScene == "menu", "menu");

        Do(_hands.Tap(Stage.Find("DemoButton")!));
        Until(() => Stage.CurrentScene == "demo" && DemoScene.Instance is not null, "practice screen");
    }

    [Fact]
    public void A_kept_computer_account_this_server_does_not_know_is_registered_and_plays()
    {
        // Kept from another server's database, which this fresh server never saw.
        Platform.Settings.SetString(PracticeOpponent.NameKey, "cpuforgotten");
        Platform.Credentials.Set(PracticeOpponent.PasswordKey("cpuforgotten"), "kept-password-0123456789");
        ToPracticeScreen();
        Do(_hands.Tap(Stage.Find("PlayComputerButton")!));
        Until(() => Stage.CurrentScene == "game", "match screen");
        Assert.Equal(("cpuforgotten", "cpuforgotten"), (DemoScene.BotName, Player.Player1Name));
        Assert.Equal(new[] { "cpuforgotten", "human" }, _arena.AccountNames());
        lock (_log) Assert.Contains(_log, l => l.Contains("does not know the computer player cpuforgotten", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_against_the_computer_starts_a_match_with_a_computer_player_that_moves_and_reports_the_result()
    {
        ToPracticeScreen();
        var statuses = new List<string>();
        Do(_hands.Tap(Stage.Find("PlayComputerButton")!));
        Until(() =>
        {
            var text = Stage.Find("DemoStatus")?.Get<Engine.UI.Label>()?.Text;
            if (text is not null && (statuses.Count == 0 || statuses[^1] != text)) statuses.Add(text);
            return Stage.CurrentScene == "game";
        }, "match screen");
        var bot = DemoScene.BotName!;
        Assert.Equal(new[] { DemoScene.StartingText, DemoScene.SigningInText, DemoScene.InvitingText, DemoScene.StartingMatchText }, statuses);

        int? Army() => DemoScene.Bot!.Output.Select(l => l.Split(' ')).Where(f => f is ["army:", _, _]).Select(f => (int?)int.Parse(f[1])).SingleOrDefault();
        Until(() => Army() is not null, "the computer's army");
        var army = Army()!.Value;
        // The user's board shows the computer's army as it chose it, or with its opening move made
        // already: on a slow machine the user's device may ask for its board after that move.
        Until(() => Player.Pieces.Count(p => p.Exists() && p.color == "Black") == 16 && Elsewhere(Expected(army), BotPieces()) is >= 0 and <= MovedByOneAction,
            "both armies");
        Assert.Equal((bot, "human", "Black"), (Player.Player1Name, Player.Player2Name, Player.playerColor));
        // The computer's own board shows the army it chose just as the user's board does.
        Until(() => DemoScene.Bot!.Output.Any(l => l.StartsWith("pieces: ", StringComparison.Ordinal)), "the computer's board");
        Assert.Equal("pieces: " + Expected(army), DemoScene.Bot!.Output.First(l => l.StartsWith("pieces: ", StringComparison.Ordinal)));
        // The computer plays White and opens: one of its pieces walks and the turn comes to the user.
        Until(() => Movement.turn == "Black" && Player.Pieces.All(p => !p.shouldMove && !p.doOnce), "the computer's first move");
        Assert.InRange(Elsewhere(Expected(army), BotPieces()), 1, MovedByOneAction);

        Do(_hands.Tap(Stage.Find("Forfeit")!));
        Until(() => SurrenderPromptPrefab.Instance.Exists(), "surrender prompt");
        Do(_hands.Tap(SurrenderPromptPrefab.Instance!.Object.Descendants().First(d => d.Name == "Accept")));
        Until(() => Stage.CurrentScene == "menu", "menu after surrendering");

        var run = DemoScene.Bot!;
        Until(() => run.HasExited, "the computer player's end");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"result: VICTORY opponent=human moves=1", run.Output);
        // The friendship was for this match only.
        _arena.WaitForRecord(() => !_arena.AreFriends("human", bot), "the end of the friendship");
        Assert.Equal(0, _arena.RunningMatches());

        // Again: the same computer account comes back, and the server keeps no other.
        Do(_hands.Tap(Stage.Find("DemoButton")!));
        Until(() => Stage.CurrentScene == "demo" && DemoScene.Instance is not null, "practice screen again");
        Do(_hands.Tap(Stage.Find("PlayComputerButton")!));
        Until(() => Stage.CurrentScene == "game", "the second match");
        Assert.Equal(bot, DemoScene.BotName);
        Assert.Equal(bot, Player.Player1Name);
        Assert.Equal(new[] { bot, "human" }, _arena.AccountNames());
    }

    private static string Expected(int army) => BotArmies.OnBoard(BotArmies.All[army], "White");

    // A castling moves the king and a rook.
    private const int MovedByOneAction = 2;

    /// <summary>How many pieces of the army ("Kn@10 ...") the board shows on other squares; -1 when
    /// the board does not hold the same kinds.</summary>
    private static int Elsewhere(string army, string board)
    {
        static IEnumerable<string> Kinds(string pieces) => pieces.Split(' ').Select(p => p[..p.IndexOf('@')]).Order(StringComparer.Ordinal);
        if (!Kinds(army).SequenceEqual(Kinds(board))) return -1;
        var standing = board.Split(' ').ToList();
        return army.Split(' ').Count(piece => !standing.Remove(piece));
    }

    private static string BotPieces() => BotPlayer.ArmyOnBoard("White");

    public void Dispose()
    {
        DemoScene.Bot?.Stop();
        Client.Instance?.Shutdown();
        Log.Sink = null;
        _arena.Dispose();
    }
}
