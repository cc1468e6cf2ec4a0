/*
 * Checks the sniper on a rig with the real pieces, from either player's device. A shot takes two
 * messages: the sniper's own update, which leaves it on its square, and then the bullet's move,
 * whose hit lets the turn pass. A sideways step is an ordinary move with neither bullet nor
 * cooldown. Local play goes through Drag or Move and the opponent's through Deliver or Replay, and
 * Settle lets the action finish before the asserts. The rig rests on static match state, so the
 * tests run in one collection.
 */
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>The sniper's line of fire and sideways steps, its shot carried by the bullet, its cooldown.</summary>
[Collection("match")]
public sealed class SniperTests
{
    /// <summary>
    /// The line of fire runs up the column for White and down it for Black, and marks the first
    /// piece met, even one of the sniper's own side (Pa2 on 32). It passes over Black's ghost on 32
    /// to the rook on 35, and with no target it gives no dot. Sideways, a visible piece of either
    /// side blocks the step, but an enemy ghost on 40 still shows a plain dot, so the preview keeps
    /// its secret.
    /// </summary>
    [Theory]
    [InlineData("White", "Sn1 30 W|Pa2 32 W|R3 35 B", "30:home 32:capture 20:plain 40:plain")]
    [InlineData("White", "Sn1 30 W|Gh2 32 B|R3 35 B", "30:home 35:capture 20:plain 40:plain")]
    [InlineData("White", "Sn1 30 W", "30:home 20:plain 40:plain")]
    [InlineData("White", "Sn1 00 W", "00:home 10:plain")]
    [InlineData("White", "Sn1 70 W|R2 79 B", "70:home 79:capture 60:plain")]
    [InlineData("White", "Sn1 30 W|R2 20 W|R3 40 B", "30:home")]
    [InlineData("White", "Sn1 30 W|Gh2 40 B|Gh3 20 W", "30:home 40:plain")]
    [InlineData("Black", "Sn1 39 B|R2 33 W|R3 31 W", "39:home 33:capture 29:plain 49:plain")]
    public void Preview(string local, string pieces, string expected)
    {
        Assert.Equal(expected, PreviewOn(Real(local), pieces, turn: local));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void The_shot_kills_the_first_piece_ahead_and_the_bullet_ends_the_turn(string local)
    {
        var rig = Real(local);
        rig.Place("Sn1 30 W", "Pa2 32 W", "R3 35 B", "R9 79 B");
        var sniper = rig.Piece("Sn1");
        if (local == "White")
        {
            Drag(rig, "30", "32");
        }
        else
        {
            // The opponent's device learns of the shot from this message, which names the target
            // square although the sniper stays on 30.
            rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePieceCantMove { Piece = "Sn1 32 0 1" });
        }
        // The bullet is a piece of its own, found by the sniper's id with "Bulletshot" added, and
        // must exist before its move can be delivered.
        rig.RunUntil(() => rig.Has("Sn1Bulletshot"));
        var bullet = Assert.IsType<Bullet>(rig.Piece("Sn1Bulletshot"));
        rig.Frames(10);
        // While the bullet flies the side is still acting: nothing else can be picked up.
        Assert.Equal("WhiteMoving", Movement.turn);
        // On the watching device the bullet's move comes as a second message; the shooter's device
        // sends that same update itself.
        if (local == "Black") rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePiece { Piece = "Sn1Bulletshot 32 0 1" });
        Settle(rig);

        Assert.True(Dying(rig, "Pa2"));
        Assert.False(Dying(rig, "R3"));
        Assert.False(rig.Has("Sn1Bulletshot"));
        Assert.Equal("Sn1:30", Squares(rig, "Sn1"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
        // The shot starts the cooldown, and one step of it has been counted off by the time the
        // turn has passed.
        Assert.Equal(sniper.cooldown - 1, sniper.cooldownCount);
        // The shooter's device sends the two updates in this order, while the watching device must
        // send none back.
        var expected = local == "White"
            ? new[] { "UpdatePieceCantMove Sn1 32 0 1", "UpdatePiece Sn1Bulletshot 32 0 1" }
            : Array.Empty<string>();
        Assert.Equal(expected, Updates(rig));
        Assert.Equal(local == "White" ? 1 : 0, Count(rig, "ChangeTurn Black"));
    }

    /// <summary>White's sniper on 30 shoots Black's bomb on 31 and dies in its blast: the turn passes once it has
    /// gone off, on either device.</summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_shot_bomb_passes_the_turn_after_its_blast(string local)
    {
        var rig = Real(local);
        rig.Place("Sn1 30 W", "Bo2 31 B", "R3 32 W", "R9 79 B", "Ki8 00 W", "Ki7 09 B");
        var bomb = rig.Piece("Bo2");
        if (local == "White") Drag(rig, "30", "31");
        else rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePieceCantMove { Piece = "Sn1 31 0 1" });
        rig.RunUntil(() => rig.Has("Sn1Bulletshot"));
        if (local == "Black") rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePiece { Piece = "Sn1Bulletshot 31 0 1" });
        // The blast comes when the bomb goes, so the wait is for its removal, not for the bullet's
        // hit. From 31 it reaches the sniper on 30 and the rook on 32, while both kings stand
        // clear of it.
        rig.RunUntil(() => bomb.Object.IsGone);
        Settle(rig);

        Assert.True(Dying(rig, "R3"));
        Assert.True(Dying(rig, "Sn1"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Player.turnCount);
    }

    /// <summary>
    /// The king is taken by something that does not land on its square: a bullet, or a checker
    /// jumping from 22 over 33 to 44. An empty relayed text means the move is dragged on this
    /// device.
    /// </summary>
    [Theory]
    // local, pieces, the taker's drag: a shot, and a checker's jump on either device
    [InlineData("White", "Sn1 30 W|Ki 35 B", "30", "35", "")]
    [InlineData("White", "Ch1 22 W|Ki 33 B", "22", "44", "")]
    [InlineData("Black", "Ch1 22 W|Ki 33 B", "", "", "Ch1 44 0 0")]
    public void Taking_the_king_from_afar_leaves_no_side_acting(string local, string pieces, string from, string to, string relayed)
    {
        var rig = Real(local);
        rig.Place(pieces.Split('|'));
        var king = rig.Piece("Ki");
        if (relayed == "") Drag(rig, from, to);
        else rig.Deliver(new Tenrank.Protocol.Net_OnUpdatePiece { Piece = relayed });
        rig.RunUntil(() => king.dying);
        // These extra frames give a late end of turn the chance to show itself. The turn must stay
        // empty, with neither a colour nor a "Moving" state left in it.
        rig.Frames(120);

        Assert.True(Player.hasWon);
        Assert.Equal("", Movement.turn);
    }

    [Fact]
    public void After_a_shot_the_sniper_waits_out_its_owners_next_turn()
    {
        var rig = Real();
        rig.Place("Sn1 30 W", "R3 35 B", "R4 00 W", "R9 79 B");
        var sniper = rig.Piece("Sn1");
        Move(rig, "30", "35");
        // Black's reply brings White's turn round again with the cooldown still running, so
        // pressing the sniper must show no dots, not even for a sideways step.
        Replay(rig, "R9 78 0 1");

        Assert.NotEqual(0, sniper.cooldownCount);
        rig.Press("30");
        Assert.Empty(rig.LiveDots());
        // The press must be let go before the next drag begins.
        rig.Release();

        // The rook spends the turn the sniper sits out, and after Black's next reply the count is
        // 0. The preview then has no capture dot, because the shot already removed the rook on 35.
        Move(rig, "00", "01");
        Replay(rig, "R9 77 0 1");
        Assert.Equal(0, sniper.cooldownCount);
        Assert.Equal("30:home 20:plain 40:plain", PreviewOf(rig, "30"));
    }

    /// <summary>
    /// Stepping to 40 costs the turn but starts no cooldown, unlike a shot, so the count stays 0
    /// and no bullet appears.
    /// </summary>
    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void A_sideways_step_moves_the_sniper_and_passes_the_turn(string local)
    {
        var rig = Real(local);
        rig.Place("Sn1 30 W", "R9 79 B");
        if (local == "White") Move(rig, "30", "40");
        else Replay(rig, "Sn1 40 0 1");

        Assert.Equal("Sn1:40", Squares(rig, "Sn1"));
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(0, rig.Piece("Sn1").cooldownCount);
        Assert.False(rig.Has("Sn1Bulletshot"));
    }

    /// <summary>
    /// Since the ghost's square is offered as a plain step, the sniper can walk into it. The failed
    /// step still uses up White's turn, and ChangeTurn must go out once, not a second time for the
    /// death.
    /// </summary>
    [Fact]
    public void A_sideways_step_onto_a_hidden_ghost_kills_the_sniper_and_reveals_the_ghost()
    {
        var rig = Real();
        rig.Place("Sn1 30 W", "Gh2 40 B", "R9 79 B");
        Move(rig, "30", "40");

        Assert.True(Dying(rig, "Sn1"));
        Assert.True(rig.Piece("Gh2").isVisable);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(1, Count(rig, "ChangeTurn Black"));
    }
}
