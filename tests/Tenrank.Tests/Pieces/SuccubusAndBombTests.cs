using Tenrank.Protocol;
using Tenrank.Scenes;
using static Tenrank.Tests.Pieces.KindsRig;

namespace Tenrank.Tests.Pieces;

[Collection("match")]
public sealed class SuccubusAndBombTests
{
    /// <summary>One half of a pair, linked to its partner by the test.</summary>
    private sealed class PairHalf : Movement, IPairedPiece
    {
        public Movement? Partner { get; set; }
    }

    private static string?[] Owners(MatchRig rig) => rig.Messages.OfType<Net_ChangePieceOwner>().Select(m => m.Piece).ToArray();

    /// <summary>White moves a piece, played here when this device is White's, otherwise relayed; runs
    /// until the turn has passed.</summary>
    private static void WhiteMoves(MatchRig rig, string local, string id, string from, string to)
    {
        if (local == "White") Play(rig, from, to);
        else
        {
            Receive(rig, $"{id} {to} 0 1");
            RunUntilTurn(rig, "Black");
        }
    }

    /// <summary>White's rook on 30 takes Black's succubus on 35, played on either device.</summary>
    [Theory]
    [InlineData("White", true)]
    [InlineData("Black", false)]
    public void Whoever_kills_the_succubus_in_melee_changes_sides_and_the_turn_still_passes(string local, bool markerShown)
    {
        var rig = Rig(local);
        rig.Place("R1 30 W", "Su2 35 B", "R3 79 B");
        var rook = rig.Piece("R1");
        WhiteMoves(rig, local, "R1", "30", "35");

        Assert.True(rig.Piece("Su2").dying);
        Assert.Equal("Black", rook.color);
        Assert.Equal(markerShown, rook.EnemyIndicator!.ActiveSelf);
        Assert.Same(rook.Object, MatchRig.SquareAt("35").PieceOnSquare);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Owners(rig).Count(id => id == "R1"));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_succubus_that_attacks_dies_and_its_target_comes_over_alive(string local)
    {
        var rig = Rig(local);
        rig.Place("Su1 33 W", "R2 34 B", "R3 79 B");
        var target = rig.Piece("R2");
        WhiteMoves(rig, local, "Su1", "33", "34");

        Assert.True(rig.Piece("Su1").dying);
        Assert.False(target.dying);
        Assert.Equal("White", target.color);
        Assert.Same(target.Object, MatchRig.SquareAt("34").PieceOnSquare);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(1, Owners(rig).Count(id => id == "R2"));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    /// <summary>A minion kills allies too: White's minion stepping onto White's succubus is of her
    /// side already, and nothing changes sides, on either device.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_minion_that_steps_onto_its_own_sides_succubus_changes_no_side(string local)
    {
        var rig = Rig(local);
        rig.Place("Undead1 45 W", "Su2 46 W", "R8 70 B", "R9 00 W");
        var (minion, succubus) = (rig.Piece("Undead1"), rig.Piece("Su2"));
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        if (local == "Black") Play(rig, "70", "71");
        else Relay(rig, "R8", "71");
        if (local == "Black") Receive(rig, "Undead1 46 0 1");
        rig.RunUntil(() => Movement.turn == "White" && !minion.shouldMove);
        rig.Frames(60);

        Assert.True(succubus.dying);
        Assert.False(minion.dying);
        Assert.Equal("White", minion.color);
        Assert.Empty(Owners(rig));
    }

    [Fact]
    public void A_shot_succubus_wins_nobody_over()
    {
        var rig = Rig();
        rig.Place("Su2 35 B", "R3 79 B", "R4 00 W");
        rig.Player.SpawnShot("30", "White", "Sn1Bullet", "35");
        rig.RunUntil(() => rig.Has("Su2") && rig.Piece("Su2").dying);
        rig.Frames(10);

        Assert.Empty(Owners(rig));
        Assert.Equal("White", rig.Piece("R4").color);
        Assert.Equal("Black", rig.Piece("R3").color);
    }

    [Fact]
    public void Both_halves_of_a_pair_come_over_and_the_server_hears_of_the_one_that_killed()
    {
        var rig = Rig(more: p => p.copyCat = MatchRig.Plain<PairHalf>("copyCat", up: 1));
        rig.Place("CC1 30 W", "CC2 70 W", "Su3 31 B", "R4 79 B");
        var (a, b) = ((PairHalf)rig.Piece("CC1"), (PairHalf)rig.Piece("CC2"));
        (a.Partner, b.Partner) = (b, a);

        Play(rig, "30", "31");

        Assert.Equal("Black", a.color);
        Assert.Equal("Black", b.color);
        Assert.True(b.EnemyIndicator!.ActiveSelf);
        Assert.Equal(new[] { "CC1" }, Owners(rig));
    }

    /// <summary>A real copycat pair (host 23, clone 53) meets a succubus: the half that kills it or
    /// that it attacks, moved by either side, played on either device.</summary>
    [Theory]
    // local colour, the succubus's square and owner, the move (from, to) and who makes it
    [InlineData("White", "34 B", "23", "34", "W")]
    [InlineData("White", "44 B", "53", "44", "W")]
    [InlineData("Black", "44 B", "53", "44", "W")]
    [InlineData("White", "64 B", "64", "53", "B")]
    [InlineData("Black", "64 B", "64", "53", "B")]
    [InlineData("Black", "34 B", "34", "23", "B")]
    public void A_succubus_takes_both_halves_of_a_real_copycat_and_the_server_hears_of_the_host(
        string local, string succubus, string from, string to, string mover)
    {
        var rig = RealKindsRig.Real(local);
        rig.Place("CC1 23 W", "Su2 " + succubus, "R3 79 B", "R4 00 W");
        if (mover == "B")
        {
            // White passes first so that Black is on turn.
            if (local == "White") RealKindsRig.Move(rig, "00", "01");
            else RealKindsRig.Replay(rig, "R4 01 0 1");
        }
        var owners = Owners(rig).Length;
        var moverIsLocal = (mover == "W") == (local == "White");
        if (moverIsLocal) RealKindsRig.Move(rig, from, to);
        else
        {
            // The owner's device sends a clone's move as the host's mirrored one.
            var update = mover == "W" ? "CC1 34 0 1" : $"Su2 {to} 0 1";
            RealKindsRig.Replay(rig, update);
        }
        var host = rig.Piece("CC1");
        var clone = rig.Piece("CC1Clone");

        Assert.False(host.dying);
        Assert.False(clone.dying);
        Assert.Equal("Black", host.color);
        Assert.Equal("Black", clone.color);
        var marker = local == "White";
        Assert.Equal(marker, host.EnemyIndicator!.ActiveSelf);
        Assert.Equal(marker, clone.EnemyIndicator!.ActiveSelf);
        Assert.Equal(new[] { "CC1" }, Owners(rig).Skip(owners));
    }

    /// <summary>White's king (or jester) on 33 and Black's succubus on 34: the royal piece takes the
    /// succubus, or the succubus attacks it, played on either device.</summary>
    [Theory]
    // local colour, White's royal piece, whether the succubus attacks, the banner (none: play goes on)
    [InlineData("White", "Ki1", false, "DEFEAT")]
    [InlineData("Black", "Ki1", false, "VICTORY")]
    [InlineData("White", "Ki1", true, "DEFEAT")]
    [InlineData("Black", "Ki1", true, "VICTORY")]
    [InlineData("White", "J1", false, null)]
    [InlineData("Black", "J1", true, null)]
    public void A_king_won_over_by_a_succubus_is_a_king_taken_and_a_jester_changes_sides_as_it_would_die(
        string local, string royal, bool succubusAttacks, string? banner)
    {
        var rig = RealKindsRig.Real(local);
        rig.Place($"{royal} 33 W", "Su2 34 B", "Ki9 79 B", "R4 00 W");
        var whiteMoves = !succubusAttacks;
        if (succubusAttacks)
        {
            if (local == "White") RealKindsRig.Move(rig, "00", "01");
            else RealKindsRig.Replay(rig, "R4 01 0 1");
        }
        var moverIsLocal = whiteMoves == (local == "White");
        var (from, to, id) = whiteMoves ? ("33", "34", royal) : ("34", "33", "Su2");
        if (moverIsLocal)
        {
            rig.Tap(from);
            rig.Tap(to);
        }
        else rig.Deliver(new Net_OnUpdatePiece { Piece = $"{id} {to} 0 1" });
        rig.RunUntil(() => Player.hasWon || Movement.turn == (whiteMoves ? "Black" : "White"));
        rig.Frames(120);

        var piece = rig.Piece(royal);
        Assert.Equal("Black", piece.color);
        Assert.False(piece.dying);
        Assert.Equal(banner, Banner(rig));
        Assert.Equal(banner is not null, Player.hasWon);
        var wins = rig.Sent.IndexOf("Wins");
        Assert.Equal(banner == "VICTORY", wins >= 0);
        // The server hears of the side change before the win it supports.
        if (wins >= 0) Assert.True(rig.Messages.FindIndex(m => m is Net_ChangePieceOwner o && o.Piece == royal) < wins);
    }

    [Fact]
    public void A_succubus_landing_on_goop_dies_with_it_and_the_goop_stays_nobodys()
    {
        var rig = Rig();
        rig.Place("Su1 33 W", "GOOP2 34 W", "R3 79 B");
        var goop = rig.Piece("GOOP2");
        Play(rig, "33", "34");

        Assert.True(rig.Piece("Su1").dying);
        Assert.True(goop.dying);
        Assert.Equal("GOOP", goop.color);
        Assert.Empty(Owners(rig));
        Assert.Equal("Black", Movement.turn);
    }

    // White's rook takes Black's bomb on 44; around it pieces of both sides, and two further off.
    private static readonly string[] AroundTheBomb =
        { "R1 40 W", "Bo2 44 B", "R3 45 W", "R4 33 B", "R5 55 B", "R6 20 W", "R7 79 B" };

    [Theory]
    [InlineData("White", "R1|R3")]
    [InlineData("Black", "R4|R5")]
    public void A_captured_bomb_explodes_when_it_goes_killing_its_capturer_and_its_eight_neighbours(string local, string reported)
    {
        var rig = Rig(local);
        rig.Place(AroundTheBomb);
        var bomb = rig.Piece("Bo2");
        var pieces = AroundTheBomb.Select(e => rig.Piece(e.Split(' ')[0])).ToArray();
        if (local == "White")
        {
            rig.Tap("40");
            rig.Tap("44");
        }
        else Receive(rig, "R1 44 0 1");
        // The rook arrives before the blast, and the turn waits for the blast.
        rig.RunUntil(() => ReferenceEquals(MatchRig.SquareAt("44").PieceOnSquare, pieces[0].Object) && !pieces[0].shouldMove);
        rig.Frame();
        Assert.False(pieces[0].dying);
        Assert.Equal("WhiteMoving", Movement.turn);
        rig.RunUntil(() => bomb.Object.IsGone);
        rig.Frame();

        var dead = pieces.Where(p => p.dying).Select(p => p.Object.Name);
        Assert.Equal(new[] { "R1", "Bo2", "R3", "R4", "R5" }, dead);
        Assert.Equal("Black", Movement.turn);
        Assert.NotEmpty(rig.Stage.FindAll("explosion"));
        var deletions = rig.Sent.Where(s => s.StartsWith("DeletePiece", StringComparison.Ordinal)).Select(s => s[12..]).Order();
        var expected = reported.Split('|').Concat(local == "Black" ? new[] { "Bo2" } : Array.Empty<string>()).Order();
        Assert.Equal(expected, deletions);
    }

    /// <summary>With the screen's own pieces (real speeds and clips): White's rook on 40 takes
    /// Black's bomb on 44, played on either device, and the blast goes off after the rook arrived.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void Capturing_a_bomb_passes_the_turn_once(string local)
    {
        var rig = RealKindsRig.Real(local);
        rig.Place("R1 40 W", "Bo2 44 B", "R3 79 B", "R4 00 W 3 0", "R5 09 B 3 0");
        var bomb = rig.Piece("Bo2");
        if (local == "White") RealKindsRig.Move(rig, "40", "44");
        else RealKindsRig.Replay(rig, "R1 44 0 1");
        rig.RunUntil(() => bomb.Object.IsGone);
        RealKindsRig.Settle(rig);
        rig.Frames(60);

        Assert.True(RealKindsRig.Dying(rig, "R1"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(2, rig.Piece("R4").cooldownCount);
        Assert.Equal(2, rig.Piece("R5").cooldownCount);
        Assert.Equal(local == "White" ? 1 : 0, rig.Sent.Count(m => m.StartsWith("ChangeTurn", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_capturer_still_on_its_way_when_the_bomb_goes_off_ends_its_turn_there()
    {
        // The rook crawls once its strike begins, so the blast takes it before it arrives.
        var rig = Rig(more: p => p.rook = MatchRig.Plain<Movement>("rook", up: 9, down: 9, left: 7, right: 7, setup: m => m.attackSpeed = 1));
        rig.Place("R1 40 W", "Bo2 44 B", "R3 79 B");
        var rook = rig.Piece("R1");
        rig.Tap("40");
        rig.Tap("44");
        rig.RunUntil(() => rook.dying);

        Assert.True(rook.shouldMove);
        RunUntilTurn(rig, "Black");
        rig.Frames(60);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(1, Count(rig, "ChangeTurn Black"));
    }

    [Fact]
    public void A_blast_that_takes_a_king_decides_the_match_and_reports_its_deaths_and_nothing_more()
    {
        // Black's device: the blast of its bomb, taken by White's rook, reaches its own king on 33
        // before its rook on 55; a cooling piece of Black's stands by.
        var rig = Rig("Black");
        rig.Place("R1 40 W", "Bo2 44 B", "Ki9 33 B", "R5 55 B", "R6 79 B 2 0", "Ki8 00 W");
        var bomb = rig.Piece("Bo2");
        Receive(rig, "R1 44 0 1");
        rig.RunUntil(() => bomb.Object.IsGone);
        rig.Frames(90);

        Assert.True(Player.hasWon);
        Assert.Equal("DEFEAT", Banner(rig));
        var sent = rig.Sent.SkipWhile(m => m != "DeletePiece Ki9").ToArray();
        Assert.Equal(new[] { "DeletePiece Ki9", "DeletePiece R5" }, sent);
    }

    [Fact]
    public void A_minion_that_advances_onto_a_bomb_uses_up_no_turn_when_it_goes_off()
    {
        // On Black's device: White's move passes the turn, and Black's minion steps from 45 onto
        // White's bomb on 44.
        var rig = Rig("Black");
        rig.Place("R1 00 W", "Bo2 44 W", "Undead3 45 B", "R4 79 B");
        var bomb = rig.Piece("Bo2");
        Receive(rig, "R1 01 0 1");
        rig.RunUntil(() => bomb.Object.IsGone);
        rig.Frames(60);

        Assert.True(RealKindsRig.Dying(rig, "Undead3"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }

    [Fact]
    public void A_bomb_that_captures_dies_at_once_and_explodes_when_it_goes()
    {
        var rig = Rig();
        rig.Place("Bo1 33 W", "R2 34 B", "R3 35 B", "R4 22 W", "R5 79 B");
        var bomb = rig.Piece("Bo1");
        rig.Tap("33");
        rig.Tap("34");
        rig.RunUntil(() => bomb.dying);

        Assert.True(rig.Piece("R2").dying);
        Assert.False(rig.Piece("R3").dying);
        // The turn waits for the blast its action set off.
        Assert.Equal("WhiteMoving", Movement.turn);
        rig.RunUntil(() => bomb.Object.IsGone);
        rig.Frame();

        Assert.True(rig.Piece("R3").dying);
        Assert.False(rig.Piece("R4").dying);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }

    /// <summary>With the screen's own pieces: White's bomb on 33 strikes Black's rook on 34, and
    /// Black's minion on 46 is to step to 45, inside the blast. The blast belongs to White's action,
    /// so it goes off first and the minion steps in after it, on either device.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_bomb_that_attacks_passes_the_turn_after_its_blast_and_the_next_sides_minions_step_after_it(string local)
    {
        var rig = RealKindsRig.Real(local);
        rig.Place("Bo1 33 W", "R2 34 B", "Undead3 46 B", "Ki9 79 B", "Ki8 00 W");
        var bomb = rig.Piece("Bo1");
        var minion = rig.Piece("Undead3");
        if (local == "White") RealKindsRig.Move(rig, "33", "34");
        else RealKindsRig.Replay(rig, "Bo1 34 0 1");
        rig.RunUntil(() => bomb.Object.IsGone);
        RealKindsRig.Settle(rig);
        if (local == "White") RealKindsRig.Replay(rig, "Undead3 45 0 1");

        Assert.False(minion.dying);
        Assert.Same(minion.Object, MatchRig.SquareAt("45").PieceOnSquare);
        Assert.True(RealKindsRig.Dying(rig, "R2"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }

    /// <summary>With the screen's own pieces, on White's device: Black's move hands White the turn,
    /// and White's minions step together, one onto Black's bomb on 56. The blast finds each minion on
    /// the square it steps to: the one striking a rook on 67 and the one stepping to 45 die with it,
    /// the one stepping out to 48 lives.</summary>
    [Fact]
    public void Minions_step_together_and_a_bomb_one_takes_finds_the_others_where_they_stepped()
    {
        var rig = RealKindsRig.Real();
        rig.Place("Undead3 55 W", "Bo4 56 B", "Undead5 44 W", "Undead6 66 W", "R7 67 B", "Undead10 47 W",
            "R2 77 B", "Ki9 09 B", "Ki8 00 W");
        Movement.turn = "Black";
        Tenrank.Match.MatchRules.TakeTurn("Black", Player.turnCount);
        var bomb = rig.Piece("Bo4");
        RealKindsRig.Replay(rig, "R2 78 0 1");
        rig.RunUntil(() => bomb.Object.IsGone);
        RealKindsRig.Settle(rig);
        Assert.Equal(new[] { "R7", "Undead3", "Undead5", "Undead6" },
            new[] { "R7", "Undead3", "Undead5", "Undead6", "Undead10" }.Where(id => RealKindsRig.Dying(rig, id)));
        Assert.Same(rig.Piece("Undead10").Object, MatchRig.SquareAt("48").PieceOnSquare);
        Assert.Equal("White", Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_match_screen_sets_no_bomb_off(bool dying)
    {
        var rig = Rig();
        rig.Place("Bo1 44 B", "R2 45 W", "R3 79 B");
        if (dying) rig.Piece("Bo1").Die();
        rig.Stage.LoadScene("menu");
        rig.Frames(3);

        Assert.DoesNotContain("DeletePiece R2", rig.Sent);
        Assert.Empty(rig.Stage.FindAll("explosion"));
    }

    [Fact]
    public void The_screens_templates_give_the_bomb_its_explosion_and_the_succubus_its_class()
    {
        var rig = new MatchRig(before: PieceTemplates.AssignTo);
        rig.Place("Bo1 44 W", "Su2 46 W");
        Assert.IsType<Bomb>(rig.Piece("Bo1"));
        Assert.IsType<Succubus>(rig.Piece("Su2"));
        Assert.Same(PieceTemplates.Explosion, rig.Piece("Bo1").ExplosionAnimation);
    }
}
