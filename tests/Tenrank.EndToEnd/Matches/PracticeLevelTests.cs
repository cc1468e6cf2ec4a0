/*
 * Runs the client frame by frame in this process, against a server process and a computer player
 * that is a process of its own. The constructor points the class-wide Platform, Log and DemoScene
 * state at this test; Until then runs frames until a condition holds, and a tap is a sequence of
 * steps with one frame run after each. The test signs up, picks a level, lets a BotPlayer make the
 * user's moves and compares the banner on the stage with the result line the computer player
 * printed.
 */
using Tenrank.App;
using Tenrank.Bot;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.EndToEnd.Matches;

/// <summary>
/// A whole practice match at the lowest level through the real server: the user picks "Beginner"
/// on the practice screen of the real client, the computer player's process thinks with the search
/// and plays its moves through its own real client, and the user's side (played here by the plain
/// test player's taste) plays on until a king falls.
/// </summary>
[Collection(InProcessClient.Name)]
public sealed class PracticeLevelTests : IDisposable
{
    /// <summary>Both sides five times faster than real time, alike, so that the clocks agree.</summary>
    private const double Speed = 5;

    private readonly Arena _arena = new(Speed);
    private readonly HeadlessHost _host;
    private bool _connected;

    public PracticeLevelTests()
    {
        Log.FileEnabled = false;
        // The match is on the exact text, so a reworded log message would leave _connected false
        // and the test would end in "no connection".
        Log.Sink = line => { if (line == "We have connected to the server :)") _connected = true; };
        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.TransportFactory = () => new LiteNetTransport();
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = _arena.Port;
        Platform.DeveloperOptions = false;
        DemoScene.BotSpeed = Speed;
        _host = new HeadlessHost(speed: Speed, seed: 5, start: DateTime.Now);
    }

    private Stage Stage => _host.Stage;

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. The
    /// condition may do work of its own, as the match loop below does; the deadline is looked at
    /// only between its calls.
    /// </summary>
    private void Until(Func<bool> done, string what, double seconds = 120)
    {
        var until = _host.RealSeconds + seconds;
        while (!done())
        {
            if (_host.RealSeconds > until)
            {
                var bot = DemoScene.Bot is { } b ? string.Join("\n", b.Output) : "(no computer player)";
                throw new Xunit.Sdk.XunitException($"no {what} within {seconds:0} s on {Stage.CurrentScene}\n--- computer player\n{bot}\n{_arena.ServerTranscript()}");
            }
            _host.Frame();
        }
    }

    [Fact]
    public void A_practice_match_against_the_beginner_is_played_to_its_end()
    {
        Stage.LoadSceneNow("login");
        Until(() => _connected, "connection");
        Net_OnCreateAccount? created = null;
        // Subscribed before the request goes out, so the reply cannot be missed. Messages of other
        // types cast to null and leave created unset; the first reply is kept.
        Client.Instance!.Dispatched += (msg, _) => created ??= msg as Net_OnCreateAccount;
        Client.Instance.SendCreateAccount("learner", "pw-learner", null);
        Until(() => created is not null, "new account");
        Client.Instance.SendLoginRequest("learner", "pw-learner");
        Until(() => Stage.CurrentScene == "menu", "menu");
        var hands = new Hands(Stage);
        foreach (var _ in hands.Tap(Stage.Find("DemoButton")!)) _host.Frame();
        Until(() => Stage.CurrentScene == "demo" && DemoScene.Instance is not null, "practice screen");

        // Level 3 is tapped first, so that level 1 is seen to come from a tap and not from
        // whatever was chosen at the start.
        var levels = Stage.Find("PracticeLevels")!.Get<PracticeLevels>()!;
        foreach (var _ in hands.Tap(Stage.Find("Level3")!)) _host.Frame();
        Assert.Equal(3, levels.Chosen);
        foreach (var _ in hands.Tap(Stage.Find("Level1")!)) _host.Frame();
        Assert.Equal(1, levels.Chosen);
        Assert.Equal(Tenrank.Search.Level.Beginner.Description, Stage.Find("LevelDescription")!.Get<Label>()!.Text);

        foreach (var _ in hands.Tap(Stage.Find("PlayComputerButton")!)) _host.Frame();
        Until(() => Stage.CurrentScene == "game" && Player.Pieces.Count > 0, "the match");

        Assert.True(BotOptions.TryParse(["--user", "learner", "--password", "x", "--seed", "9"], out var options, out var error), error);
        var learner = new BotPlayer(Stage, options!, TextWriter.Null, () => _host.RealSeconds, new Random(9));
        string? banner = null;
        // The condition itself plays: each call looks for the banner, then makes at most one whole
        // turn, running its frames inside the call, and returns false so that the banner is looked
        // for again.
        Until(() =>
        {
            banner = Stage.Find("ggButton")?.Descendants().Select(d => d.Get<Label>()?.Text).FirstOrDefault(t => t is "VICTORY" or "DEFEAT");
            if (banner is not null) return true;
            // The user moves only when the board is at rest: every piece is gone, or is neither
            // moving nor dying and has no ChangeTurn pending, which could still pass the turn.
            if (Movement.turn == Player.playerColor && !Player.hasWon
                && Player.Pieces.All(p => !p.Exists() || (!p.shouldMove && !p.doOnce && !p.dying && !p.IsInvoking("ChangeTurn"))))
                foreach (var _ in learner.TakeTurn()) _host.Frame();
            return false;
        }, "the end of the match", seconds: 600);

        var run = DemoScene.Bot!;
        Until(() => run.HasExited, "the computer player's end", seconds: 60);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("level: 1 Beginner", run.Output);
        // Single also fails on a second result line, so exactly one match was reported. The word
        // at index 1 of "result: VICTORY ..." is the verdict.
        var result = run.Output.Single(l => l.StartsWith("result: ", StringComparison.Ordinal));
        // The computer's result is the other side of the user's.
        Assert.Equal(banner == "VICTORY" ? "DEFEAT" : "VICTORY", result.Split(' ')[1]);
    }

    /// <summary>
    /// The computer player and the client stop before the arena is disposed. The speed and the sink
    /// are class-wide and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        DemoScene.BotSpeed = 1;
        DemoScene.Bot?.Stop();
        Client.Instance?.Shutdown();
        Log.Sink = null;
        _arena.Dispose();
    }
}
