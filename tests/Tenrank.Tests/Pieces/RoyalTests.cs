/*
 * Checks castling, death and disguise of the king and the jester, which share most of their
 * movement rules but differ in how far they find a rook and in what their death does. Each test
 * places pieces on a fresh rig, then either taps as the owner or relays the opponent's message,
 * and reads the board, the turn and the sent messages. Castling runs in two stages, first the
 * royal and then the rook, and the turn may pass only after the second.
 */
namespace Tenrank.Tests.Pieces;

/// <summary>The king and the jester: "{K}" in a case stands for the piece under test.</summary>
[Collection("match")]
public sealed class RoyalTests
{
    /// <summary>
    /// The five neighbours of 40 on the bottom row, where nothing lies below. Previews are compared
    /// as one string, so the order of the dots counts too, and a castling dot comes after these.
    /// </summary>
    private const string Around40 = "40:home 30:plain 31:plain 41:plain 50:plain 51:plain";

    /// <summary>
    /// Each row holds the kind under test, the placement split at "|", the ids to hide and the
    /// expected preview.
    /// </summary>
    public static TheoryData<string, string, string, string> Previews()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var k in new[] { "Ki", "J1" })
        {
            // The castling dot lies on the square next to the rook on the royal's side: 60 for a
            // rook on 70 and, in the next case, 10 for a rook on 00.
            data.Add(k, "{K} 40 W|R1 70 W", "", Around40 + " 60:plain");
            data.Add(k, "{K} 40 W|R1 70 W|R2 00 W", "", Around40 + " 60:plain 10:plain");
            // A trailing "0 1" is cooldown 0 and action 1. Action 1 on the rooks, or on the royal
            // as in a case below, takes castling away.
            data.Add(k, "{K} 40 W|R1 70 W 0 1|R2 00 W 0 1", "", Around40);
            // An own bishop between the royal and the rook blocks castling. The enemy knight in
            // the next case stands on the other side of the royal and does not matter.
            data.Add(k, "{K} 40 W|R1 70 W|Bi3 60 W", "", Around40);
            data.Add(k, "{K} 40 W|R1 70 W|Kn3 20 B", "", Around40 + " 60:plain");
            data.Add(k, "{K} 40 W 0 1|R1 70 W", "", Around40);
            // Castling is with one's own rook only.
            data.Add(k, "{K} 40 W|R1 70 B", "", Around40);
            data.Add(k, "{K} 40 W|R1 70 B|R2 00 W", "", Around40 + " 10:plain");
            // A rook right beside it gives no castling: no dot on the piece's own square, which would offer nothing.
            data.Add(k, "{K} 40 W|R1 50 W", "", "40:home 30:plain 31:plain 41:plain 51:plain");
            // The hidden enemy on 41 must not be given away, so its square shows as a plain move
            // while the visible rook on 31 is a capture. The own bishop on 30 gets no dot.
            data.Add(k, "{K} 40 W|Gh2 41 B|R3 31 B|Bi4 30 W", "Gh2", "40:home 31:capture 41:plain 50:plain 51:plain");
            data.Add(k, "{K} 10 W|R1 70 W", "", "10:home 00:plain 01:plain 11:plain 20:plain 21:plain 60:plain");
        }
        // The jester looks one square less far along the row.
        data.Add("Ki", "{K} 00 W|R1 70 W", "", "00:home 01:plain 10:plain 11:plain 60:plain");
        // The rook is seven columns away here, out of the jester's reach; from 10 it is six away,
        // and the shared case above still offers 60.
        data.Add("J1", "{K} 00 W|R1 70 W", "", "00:home 01:plain 10:plain 11:plain");
        data.Add("Ki", "{K} 70 W|R1 00 W", "", "70:home 60:plain 61:plain 71:plain 10:plain");
        data.Add("J1", "{K} 70 W|R1 00 W", "", "70:home 60:plain 61:plain 71:plain");
        return data;
    }

    [Theory]
    [MemberData(nameof(Previews))]
    public void Preview(string kind, string pieces, string hidden, string expected)
    {
        var rig = New();
        rig.Place(pieces.Replace("{K}", kind).Split('|'));
        Hide(rig, hidden);
        // The preview is opened on the square the piece itself records, since the royal's place
        // differs between cases.
        Assert.Equal(expected, PreviewOf(rig, rig.Piece(kind).targetSquare));
    }

    /// <summary>
    /// To the right the royal goes from 40 to 60 and the rook from 70 to 50; to the left the royal
    /// goes to 10 and the rook from 00 to 20. The rook always ends on the royal's inner side.
    /// </summary>
    [Theory]
    [InlineData("Ki", "60", "R1", "50", "CASTLE RIGHT")]
    [InlineData("Ki", "10", "R2", "20", "CASTLE LEFT")]
    [InlineData("J1", "60", "R1", "50", "CASTLE RIGHT")]
    [InlineData("J1", "10", "R2", "20", "CASTLE LEFT")]
    public void After_castling_the_rook_follows_and_only_its_move_passes_the_turn(string kind, string to, string rookId, string rookTo, string logLine)
    {
        var rig = New();
        rig.Place($"{kind} 40 W", "R1 70 W", "R2 00 W", "R9 79 B");
        var royal = (Royal)rig.Piece(kind);
        var rook = rig.Piece(rookId);

        rig.Tap("40");
        rig.Tap(to);
        // Stops as the rook sets off, the point between the two stages: both updates are sent and
        // the royal is recorded on its new square, but the turn is still "WhiteMoving" and
        // uncounted.
        rig.RunUntil(() => rook.shouldMove);

        Assert.Contains(logLine, rig.Log);
        Assert.Contains($"UpdatePiece {kind} {to} 0 1", rig.Sent);
        Assert.Contains($"UpdatePiece {rookId} {rookTo} 0 1", rig.Sent);
        Assert.Same(royal.Object, MatchRig.SquareAt(to).PieceOnSquare);
        Assert.True(royal.pieceMoved);
        Assert.False(royal.castle);
        Assert.Equal("WhiteMoving", Movement.turn);
        Assert.Equal(0, Player.turnCount);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("ChangeTurn", StringComparison.Ordinal));

        rig.RunUntil(() => Movement.turn == "Black");
        // Runs on after the turn has passed, so that a second turn change from the other piece
        // would show in the counts below.
        rig.Frames(60);

        Assert.Same(rook.Object, MatchRig.SquareAt(rookTo).PieceOnSquare);
        Assert.Equal(rookTo, rook.targetSquare);
        Assert.Equal(1, Player.turnCount);
        Assert.Equal(1, Count(rig, "ChangeTurn Black"));
        Assert.Equal("Black", Movement.turn);
    }

    [Fact]
    public void On_the_opponents_device_the_rook_waits_for_its_own_move()
    {
        var rig = New("Black");
        rig.Place("Ki 40 W", "R1 70 W", "R9 79 B");
        var king = rig.Piece("Ki");
        var rook = rig.Piece("R1");
        var rookStart = rook.Object.Position;

        // The king's message alone does not pass the turn, so there is no turn change to wait for
        // here.
        Relay(rig, "Ki", "60", waitForTurn: false);
        rig.RunUntil(() => !king.shouldMove);
        rig.Frames(90);

        // The king's move already sets the rook's target to 50, but the rook must not walk until
        // its own message arrives, even 90 frames after the king has stopped.
        Assert.Equal("50", rook.targetSquare);
        Assert.Equal(rookStart, rook.Object.Position);
        Assert.Equal("WhiteMoving", Movement.turn);
        Assert.Empty(rig.Sent);

        Relay(rig, "R1", "50");

        Assert.Same(rook.Object, MatchRig.SquareAt("50").PieceOnSquare);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }

    [Fact]
    public void A_one_column_step_beside_the_rook_is_no_castling()
    {
        var rig = New();
        // With the rook on 60, the square beside it is 50, which is also an ordinary step from 40.
        // The step must win, leaving the rook where it is.
        rig.Place("Ki 40 W", "R1 60 W", "R9 79 B");
        Assert.Contains("50:plain", PreviewOf(rig, "40"));

        Play(rig, "40", "50");

        Assert.Equal("60", rig.Piece("R1").targetSquare);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("UpdatePiece R1", StringComparison.Ordinal));
        Assert.Equal("Black", Movement.turn);
    }

    [Theory]
    [InlineData("White", "VICTORY")]
    [InlineData("Black", "DEFEAT")]
    public void Killing_a_king_ends_the_match_with_one_report_from_the_winner(string local, string banner)
    {
        var rig = New(local);
        rig.Place("R1 00 W", "Ki 07 B");
        var king = rig.Piece("Ki");

        if (local == "White") Play(rig, "00", "07");
        else Relay(rig, "R1", "07");
        rig.Frames(120);

        Assert.True(king.dying);
        Assert.True(Player.hasWon);
        Assert.Equal("", Movement.turn);
        Assert.Equal(banner, Banner(rig));
        // Each device reports its own part: the winner's sends the result, and the loser's, which
        // owns the king, sends the deletion.
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "Wins"));
        Assert.Equal(local == "Black" ? 1 : 0, Count(rig, "DeletePiece Ki"));
        // The attacker's arrival finds the match decided and changes nothing.
        Assert.Equal(0, Player.turnCount);
        Assert.DoesNotContain(rig.Sent, s => s.StartsWith("ChangeTurn", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("White", "jesterdeath")]
    [InlineData("Black", "death1")]
    public void Killing_a_jester_ends_nothing_and_gives_it_away_to_its_killer(string local, string state)
    {
        var rig = New(local);
        rig.Place("R1 00 W", "J2 07 B");
        var jester = rig.Piece("J2");

        if (local == "White")
        {
            rig.Tap("00");
            rig.Tap("07");
        }
        else
        {
            // Waiting for the turn would run past the start of the death, whose animation state
            // and time are read below.
            Relay(rig, "R1", "07", waitForTurn: false);
        }
        rig.RunUntil(() => jester.dying);
        var died = rig.Stage.Time;

        Assert.Equal(state, jester.animator!.CurrentState);
        rig.RunUntil(() => jester.Object.IsGone);
        // The removal keeps the ordinary death's length (1.25 s), not the longer give-away's.
        Assert.InRange(rig.Stage.Time - died, 1.2, 1.3);
        rig.RunUntil(() => Movement.turn == "Black");
        Assert.False(Player.hasWon);
        Assert.Null(Banner(rig));
        Assert.Equal(0, Count(rig, "Wins"));
        Assert.Equal(local == "Black" ? 1 : 0, Count(rig, "DeletePiece J2"));
    }

    /// <summary>
    /// The disguise depends on the viewer: a jester of the local side shows its own look, one of
    /// the other side the king's set and that set's state.
    /// </summary>
    [Theory]
    [InlineData("White", "J1", false, "idle")]
    [InlineData("White", "J2", true, "idle_2")]
    [InlineData("Black", "J1", true, "idle_2")]
    [InlineData("Black", "J2", false, "idle")]
    public void The_opponents_jester_wears_the_kings_look(string local, string id, bool disguised, string state)
    {
        var rig = New(local);
        rig.Place("J1 40 W", "J2 49 B");
        var jester = rig.Piece(id);

        Assert.Equal(disguised, ReferenceEquals(KingLook, jester.animator!.Set));
        Assert.Equal(state, jester.animator.CurrentState);
    }
}
