using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Scenes;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Match;

/// <summary>
/// What the match screen tells the player as play goes on: whose turn, the last action's squares,
/// the clocks running low and the sounds, on the real screen built headless. alice plays White on
/// this device against bob; bob's actions come from the server as his device sends them.
/// </summary>
[Collection("match")]
public sealed class MatchCueTests
{
    internal sealed class Screen
    {
        public readonly Stage Stage;
        public readonly ManualClock Clock = new(new DateTime(2024, 5, 1, 12, 0, 0));
        public readonly MemoryTransport Server = MemoryTransport.CreateServer();
        public readonly List<(long Frame, string Sound)> Sounds = new();
        private readonly List<NetMsg> _received = new();
        private int _connection = -1;

        public Screen(string localColor = "White", bool reconnect = false, string turnOnRejoin = "White")
        {
            Log.FileEnabled = false;
            Platform.Settings = new MemorySettings();
            MatchState.Reset();
            Player.Expect("alice", "bob", "1200", "1100", localColor, reconnect);
            Movement.turn = reconnect ? turnOnRejoin : "";
            // A rejoin hands over the clocks of the game record; this one's are full.
            if (reconnect) Player.MyTime = Player.OpponentTime = Player.MyTurnEndTime = Player.OpponentTurnEndTime = Player.MAX_TIME;
            Stage = new Stage(Clock, new Random(3));
            Platform.TransportFactory = Server.CreateClient;
            var client = Stage.Create("Client").Add<Client>();
            client.self = new Account { Username = localColor == "White" ? "alice" : "bob" };
            SceneCatalog.RegisterAll(Stage);
            Stage.RegisterScene("menu", _ => { });
            Stage.Sound.Requested += (f, n) => Sounds.Add((f, n));
            Stage.LoadSceneNow("game");
            Frames(1);
        }

        public Player Player => Tenrank.Match.Player.Instance!;
        public TurnCue Cue => Stage.FindBehaviour<TurnCue>()!;
        public LastMoveMarks Marks => Stage.FindBehaviour<LastMoveMarks>()!;

        public void Place(params string[] pieces)
        {
            Deliver(new Net_OnGetGame { piece = pieces.Select(p => (string?)p).ToList(), isDone = true });
            Frames(1);
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Stage.Frame(1 / 30f);
        }

        /// <summary>Runs frames until the condition holds (at most ten seconds of play).</summary>
        public void Until(Func<bool> done, string what)
        {
            for (var i = 0; i < 300 && !done(); i++) Stage.Frame(1 / 30f);
            Assert.True(done(), "never: " + what + "; turn " + Movement.turn + "; "
                + string.Join(", ", Tenrank.Match.Player.Pieces.Where(p => p.Exists()).Select(p => $"{p.Object.Name} {p.targetSquare} move {p.shouldMove} settle {p.doOnce} dying {p.dying} {string.Join("/", p.Stage.PendingCalls())}")));
        }

        public void Click(SceneObject o)
        {
            var at = Stage.Camera.WorldToScreen(o.Position);
            Stage.Input.PointerDown(at);
            Stage.Frame(1 / 30f);
            Stage.Input.PointerUp(at);
            Stage.Frame(1 / 30f);
        }

        /// <summary>alice taps her piece, then the square it goes to.</summary>
        public void Move(string from, string to)
        {
            Click(Movement.findSquare(from));
            Click(Movement.findSquare(to));
        }

        /// <summary>A message from the server, handled in the next frame.</summary>
        public void Deliver(NetMsg msg)
        {
            Drain();
            Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
            Server.Send(_connection, frame);
            Stage.Frame(1 / 30f);
        }

        public List<NetMsg> Sent()
        {
            Drain();
            return _received;
        }

        private void Drain()
        {
            while (Server.TryPoll(out var e))
            {
                if (e.Type == NetEventType.Connect) _connection = e.ConnectionId;
                if (e.Type == NetEventType.Data && Frame.TryDecode(e.Data!, out var m, out _) && m is not null) _received.Add(m);
            }
        }

        public bool AtRest() => !Movement.turn.EndsWith("Moving", StringComparison.Ordinal)
            && Tenrank.Match.Player.Pieces.All(p => !p.Exists() || (!p.shouldMove && !p.doOnce && !p.IsInvoking("ChangeTurn")));

        public string[] SoundsSince(int index) => Sounds.Skip(index).Select(s => s.Sound).ToArray();
    }

    // alice's rook and king against bob's rook and king.
    private static readonly string[] Rooks = { "R10 00 1 alice 0 0", "Ki11 40 1 alice 0 0", "R12 79 1 bob 0 0", "Ki13 49 1 bob 0 0" };

    private static void AssertCue(Screen s, string? side, string line)
    {
        Assert.Equal(side, s.Cue.ActiveSide);
        Assert.Equal(line, s.Cue.Line);
        var mine = side == Player.playerColor;
        var theirs = side is not null && !mine;
        Assert.Equal((mine, mine, theirs, theirs),
            (s.Stage.FindIncludingInactive("MyTurnTab")!.ActiveSelf, s.Stage.FindIncludingInactive("MyCardGlow")!.ActiveSelf,
             s.Stage.FindIncludingInactive("OpponentTurnTab")!.ActiveSelf, s.Stage.FindIncludingInactive("OpponentCardGlow")!.ActiveSelf));
        var tab = (mine ? "MyTurnTabText" : "OpponentTurnTabText");
        if (side is not null) Assert.Equal(line, s.Stage.FindIncludingInactive(tab)!.Get<Label>()!.Text);
    }

    [Fact]
    public void The_turn_cue_follows_a_move_of_each_side_and_chimes_only_when_the_turn_comes_to_the_player()
    {
        var s = new Screen();
        AssertCue(s, null, ""); // no turn while the pieces are awaited
        s.Place(Rooks);
        AssertCue(s, "White", TurnCue.MyLine);

        var before = s.Sounds.Count;
        s.Move("00", "06");
        var walking = 0;
        for (var frame = 0; Movement.turn != "Black" && frame < 300; frame++)
        {
            // While the rook walks the move is still the player's.
            if (Movement.turn == "WhiteMoving") { AssertCue(s, "White", TurnCue.MyLine); walking++; }
            s.Frames(1);
        }
        Assert.InRange(walking, 1, 299);
        s.Frames(1);
        AssertCue(s, "Black", "bob is thinking");
        Assert.DoesNotContain(GameSounds.Turn, s.SoundsSince(before));

        s.Deliver(new Net_OnUpdatePiece { Piece = "R12 76 0 1" });
        s.Until(() => Movement.turn == "White", "bob's move to end");
        s.Frames(1);
        AssertCue(s, "White", TurnCue.MyLine);
        var chime = Assert.Single(s.Sounds, x => x.Sound == GameSounds.Turn);
        Assert.Equal(s.Stage.FrameCount, chime.Frame);
    }

    // The turn word as the match sets it, frame by frame, and the line the cue shows after each.
    public static TheoryData<string[], string[]> TurnWords => new()
    {
        // A minion's advance or the prince's first step keeps the turn; then it passes.
        { ["White", "WhiteMoving", "White", "WhiteMoving", "Black", "BlackMoving", "Black", "BlackMoving", "White"],
          ["me", "me", "me", "me", "bob", "bob", "bob", "bob", "me"] },
        { ["Black", ""], ["bob", ""] },
    };

    [Theory]
    [MemberData(nameof(TurnWords))]
    public void The_turn_cue_shows_the_side_acting_at_once_and_keeps_it_while_an_action_keeps_the_turn(string[] words, string[] lines)
    {
        var s = new Screen();
        s.Place(Rooks);
        var before = s.Sounds.Count;
        for (var i = 0; i < words.Length; i++)
        {
            Movement.turn = words[i];
            s.Frames(1);
            Assert.Equal(lines[i] switch { "me" => TurnCue.MyLine, "bob" => "bob is thinking", _ => "" }, s.Cue.Line);
        }
        // One chime for each time the turn came back from bob.
        var cameBack = words.Zip(words.Skip(1)).Count(p => TurnCue.SideOf(p.First) == "Black" && TurnCue.SideOf(p.Second) == "White");
        Assert.Equal(cameBack, s.SoundsSince(before).Count(n => n == GameSounds.Turn));
    }

    [Fact]
    public void A_princes_two_steps_keep_bobs_turn_on_the_cue_and_on_the_marks_until_the_second_passes_it()
    {
        var s = new Screen();
        s.Place([.. Rooks, "Pr14 59 1 bob 0 0"]);
        Movement.turn = "Black";
        s.Frames(1);
        var before = s.Sounds.Count;

        Act(s, "41 Pr14 58 0 1");
        Assert.Equal("Black", Movement.turn);
        AssertCue(s, "Black", "bob is thinking");
        Assert.Equal("59:From 58:To", Marks(s));

        Act(s, "41 Pr14 57 0 0");
        s.Frames(1);
        AssertCue(s, "White", TurnCue.MyLine);
        Assert.Equal("59:From 58:To 57:To", Marks(s));
        Assert.Equal(1, s.SoundsSince(before).Count(n => n == GameSounds.Turn));
    }

    [Fact]
    public void On_a_rejoin_the_cue_shows_the_turn_of_the_game_record_and_then_the_servers()
    {
        var s = new Screen(reconnect: true, turnOnRejoin: "Black");
        s.Place(Rooks);
        AssertCue(s, "Black", "bob is thinking");
        s.Deliver(new Net_OnChangeTurn { Turn = "White", Player1Time = 300, Player2Time = 280 });
        s.Frames(1);
        AssertCue(s, "White", TurnCue.MyLine);
    }

    // The pieces, what happens (alice's taps, or bob's update as the server relays it), and the marks left.
    public static TheoryData<string, string[], string, string> Actions => new()
    {
        { "move", Rooks, "tap 00 06", "00:From 06:To" },
        { "capture", [.. Rooks, "Pa14 05 1 bob 0 0"], "tap 00 05", "00:From 05:Capture" },
        { "bob's move", Rooks, "41 R12 76 0 1", "79:From 76:To" },
        // bob's sniper on 73 shoots alice's rook on 71 and the shot flies (its device sends the flight);
        // the sniper stays where it is.
        { "shot", ["R10 71 1 alice 0 0", "Ki11 40 1 alice 0 0", "Sn12 73 1 bob 0 0", "Ki13 49 1 bob 0 0"], "70 Sn12 71 0 1; 41 Sn12Bulletshot 71 0 1", "73:From 71:Capture" },
        // bob's mage on 59 swaps with his pawn on 58.
        { "swap", [.. Rooks, "M14 59 1 bob 0 0", "Pa15 58 1 bob 0 0"], "41 M14 58 0 1", "59:From 58:To" },
        // bob's ghost moves unseen: nothing shows where it went.
        { "hidden ghost", [.. Rooks, "Gh14 58 1 bob 0 1"], "41 Gh14 57 0 1", "" },
    };

    private static void Act(Screen s, string action)
    {
        foreach (var step in action.Split(';', StringSplitOptions.TrimEntries)) Step(s, step);
        s.Until(s.AtRest, "the action to end");
    }

    private static void Step(Screen s, string action)
    {
        var t = action.Split(' ', 2);
        switch (t[0])
        {
            case "tap":
                var squares = t[1].Split(' ');
                s.Move(squares[0], squares[1]);
                break;
            case "41":
                if (Movement.turn == "White") Movement.turn = "Black";
                s.Deliver(new Net_OnUpdatePiece { Piece = t[1] });
                break;
            case "70":
                if (Movement.turn == "White") Movement.turn = "Black";
                s.Deliver(new Net_OnUpdatePieceCantMove { Piece = t[1] });
                break;
        }
    }

    private static string Marks(Screen s) => string.Join(" ", s.Marks.Marks.Select(m => m.Square + ":" + m.Kind));

    [Theory]
    [MemberData(nameof(Actions))]
    public void The_last_action_leaves_its_squares_marked(string what, string[] pieces, string action, string marks)
    {
        var s = new Screen();
        s.Place(pieces);
        Act(s, action);
        Assert.True(marks == Marks(s), $"{what}: {Marks(s)}");
        // Each mark lies on its square, in the colour of its part, and only those show.
        var shown = s.Stage.FindAll("LastMoveMark").Where(o => o.ActiveSelf).ToList();
        Assert.Equal(s.Marks.Marks.Count, shown.Count);
        foreach (var ((square, kind), o) in s.Marks.Marks.Zip(shown))
        {
            Assert.Equal(Movement.findSquare(square).Position.X, o.Position.X, 2);
            Assert.Equal(Movement.findSquare(square).Position.Y, o.Position.Y, 2);
            Assert.Equal(kind switch { MarkKind.From => CueArt.MarkFrom, MarkKind.To => CueArt.MarkTo, _ => CueArt.MarkCapture },
                o.Get<Picture>()!.Color);
        }
    }

    [Fact]
    public void The_marks_stay_until_the_next_action_which_replaces_them()
    {
        var s = new Screen();
        s.Place(Rooks);
        Act(s, "tap 00 06");
        s.Frames(60);
        Assert.Equal("00:From 06:To", Marks(s));
        Act(s, "41 R12 76 0 1");
        Assert.Equal("79:From 76:To", Marks(s));
        Assert.Equal(2, s.Stage.FindAll("LastMoveMark").Count(o => o.ActiveSelf));
    }

    private static ClockLook Look(Screen s, bool mine) => s.Player.Object.GetAll<ClockLook>().Single(l => l.Mine == mine);

    // Seconds left, the thresholds, and how the clock reads.
    [Theory]
    [InlineData(61, 60, 10, ClockState.Normal)]
    [InlineData(60, 60, 10, ClockState.Normal)]
    [InlineData(59, 60, 10, ClockState.Warning)]
    [InlineData(10, 60, 10, ClockState.Warning)]
    [InlineData(9, 60, 10, ClockState.Critical)]
    [InlineData(1, 60, 10, ClockState.Critical)]
    [InlineData(30, 30, 5, ClockState.Normal)]
    [InlineData(29, 30, 5, ClockState.Warning)]
    [InlineData(4, 30, 5, ClockState.Critical)]
    [InlineData(3, 60, 0, ClockState.Warning)] // an alarm of 0 never sounds
    public void A_clock_warns_under_the_warning_threshold_and_alarms_under_the_critical_one(int seconds, int warning, int critical, ClockState state)
    {
        var s = new Screen();
        Preferences.ClockWarning = warning;
        Preferences.ClockCritical = critical;
        s.Place(Rooks);
        Player.MyTurnEndTime = seconds;
        Player.OpponentTurnEndTime = seconds;
        Player.OpponentTime = seconds;
        s.Player.ToggleTurnStartTime();
        s.Frames(2);

        Assert.Equal(seconds, Player.MyTime);
        var mine = s.Player.MyTimer!;
        var theirs = s.Player.OpponentTimer!;
        var ink = state switch { ClockState.Critical => CueArt.ClockCritical, ClockState.Warning => CueArt.ClockWarning, _ => UiKit.Ink };
        Assert.Equal((state, ink with { A = 255 }), (Look(s, true)!.State, mine.Get<Label>()!.Color));
        // The opponent's clock, standing still, reads the same but stays dimmed and never pulses.
        Assert.Equal((state, ink with { A = 100 }, false), (Look(s, false)!.State, theirs.Get<Label>()!.Color, Look(s, false)!.Pulsing));
        Assert.Equal(state == ClockState.Critical, Look(s, true)!.Pulsing);
    }

    [Fact]
    public void Under_the_alarm_the_players_running_clock_pulses_and_ticks_once_a_second_and_the_opponents_only_pulses()
    {
        var s = new Screen();
        s.Place(Rooks);
        Player.MyTurnEndTime = 12;
        s.Player.ToggleTurnStartTime();
        var ticks = new List<long>();
        s.Stage.Sound.Requested += (f, n) => { if (n == GameSounds.Tick) ticks.Add(f); };
        var sizes = new List<float>();
        for (var second = 0; second < 5; second++)
        {
            for (var i = 0; i < 30; i++)
            {
                s.Frames(1);
                sizes.Add(s.Player.MyTimer!.LocalScale.X);
            }
            s.Clock.Advance(1);
        }
        // 12, 11, 10 are above the alarm; 9 and 8 tick.
        Assert.Equal(2, ticks.Count);
        Assert.Equal(30, ticks[1] - ticks[0]);
        // A beat at each tick that dies away within the second.
        Assert.All(sizes.Take(90), v => Assert.Equal(1f, v));
        Assert.True(sizes[90] > 1.1f && sizes[119] < 1.01f, $"{sizes[90]} then {sizes[119]}");

        // Bob's turn with his clock under the alarm: his clock pulses, this device does not tick.
        Movement.turn = "Black";
        Player.OpponentTurnEndTime = 8;
        s.Player.ToggleTurnStartTime();
        ticks.Clear();
        s.Frames(40);
        Assert.Empty(ticks);
        Assert.True(Look(s, false).Pulsing);
        Assert.False(Look(s, true).Pulsing);
        Assert.Equal(1f, s.Player.MyTimer!.LocalScale.X);
    }

    [Fact]
    public void A_scripted_match_asks_for_its_sounds_in_the_frames_where_things_happen()
    {
        // alice's rook takes bob's pawn, bob moves, alice's rook takes bob's king.
        var s = new Screen();
        s.Place("R10 00 1 alice 0 0", "Ki11 40 1 alice 0 0", "Pa12 05 1 bob 0 0", "R13 79 1 bob 0 0", "Ki14 09 1 bob 0 0");
        var start = s.Sounds.Count;

        Act(s, "tap 00 05");
        Act(s, "41 R13 76 0 1");
        Act(s, "tap 05 09");
        s.Frames(5);

        var heard = s.Sounds.Skip(start).ToList();
        Assert.Equal(new[] { "move", "capture", "move", "turn", "move", "capture", "victory" }, heard.Select(h => h.Sound));
        // Each comes in a frame of its own, in order, but the king's capture and the victory are one moment.
        var frames = heard.Select(h => h.Frame).ToArray();
        for (var i = 1; i < 6; i++) Assert.True(frames[i] > frames[i - 1], $"{heard[i]} after {heard[i - 1]}");
        Assert.Equal(frames[5], frames[6]);
    }

    // Who dies, by whom, and the sound it makes.
    public static TheoryData<string, string, string> Deaths => new()
    {
        { "Pa12", "R10", GameSounds.Capture },    // an enemy's strike
        { "Bo13", "R10", GameSounds.Explosion },  // a bomb goes off
        { "Pa15", "Pa15", GameSounds.Promotion }, // alice's pawn leaves the far edge for a queen
        { "Pa16", "R10", GameSounds.Death },      // her own side's rule takes it
        { "Pa17", "Pa17", GameSounds.Death },     // a piece falls by itself elsewhere
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Each_death_sounds_as_what_caused_it(string victim, string killer, string sound)
    {
        var s = new Screen();
        s.Place("R10 00 1 alice 0 0", "Ki11 40 1 alice 0 0", "Pa12 05 1 bob 0 0", "Bo13 75 1 bob 0 0", "Ki14 79 1 bob 0 0",
            "Pa15 29 1 alice 0 1", "Pa16 22 1 alice 0 1", "Pa17 33 1 alice 0 1");
        var piece = (string name) => Player.Pieces.Single(p => p.Object.Name == name);
        var start = s.Sounds.Count;
        piece(killer).Kill(piece(victim));
        Assert.Equal(sound, s.SoundsSince(start).First());
        Assert.Single(s.SoundsSince(start).Distinct());
    }
}
