/*
 * Checks when the ghost is visible and how each player's screen shows it. A hidden ghost is drawn
 * faintly for its owner and not at all for the opponent, whose previews treat its square as empty.
 * Captures, its own death and a nearby enemy king or jester reveal it, and a later quiet move
 * hides it again. The owner's device sends the state as a byte, 1 for hidden and 0 for visible,
 * from which a restored match rebuilds it.
 */
using static Tenrank.Tests.Pieces.RealKindsRig;

namespace Tenrank.Tests.Pieces;

/// <summary>The ghost's visibility: how it starts, what reveals it, when it hides again, how others see it.</summary>
[Collection("match")]
public sealed class GhostTests
{
    /// <summary>
    /// The action byte decides only in a restored match, where 0 gives a visible ghost and 1 a
    /// hidden one. In a new match the ghost starts hidden although its byte is 0.
    /// </summary>
    [Theory]
    // local colour, owner, restored, action byte → visible, alpha on this screen, stored byte sent
    [InlineData("White", "W", false, 0, false, 155, "UpdatePieceCooldown Gh1 0 1")]
    [InlineData("Black", "W", false, 0, false, 0, null)]
    [InlineData("White", "W", true, 0, true, 255, "UpdatePieceCooldown Gh1 0 0")]
    [InlineData("White", "W", true, 1, false, 155, "UpdatePieceCooldown Gh1 0 1")]
    [InlineData("Black", "W", true, 0, true, 255, null)]
    public void How_a_ghost_starts(string local, string owner, bool restored, int action, bool visible, byte alpha, string? sent)
    {
        var rig = Real(local, restored);
        rig.Place($"Gh1 33 {owner} 0 {action}");
        var ghost = rig.Piece("Gh1");

        Assert.Equal(visible, ghost.isVisable);
        Assert.Equal(alpha, ghost.picture!.Alpha);
        Assert.Equal(visible ? 121 : 0, ghost.animationChildObj!.Child(0)!.Get<Tenrank.Engine.UI.Picture>()!.Alpha);
        var stored = rig.Sent.Where(s => s.StartsWith("UpdatePieceCooldown", StringComparison.Ordinal)).ToArray();
        Assert.Equal(sent is null ? Array.Empty<string>() : new[] { sent }, stored);
        // The local side picks the base name and visibility adds the ending, so a visible ghost on
        // Black's screen plays "idle_2vis".
        var state = (local == "White" ? "idle" : "idle_2") + (visible ? "vis" : "");
        Assert.Equal(state, ghost.animator!.CurrentState);
    }

    [Theory]
    [InlineData("Black", false)]
    [InlineData("White", true)]
    public void The_opponent_sees_no_marker_while_the_ghost_hides(string local, bool owner)
    {
        var rig = Real(local);
        rig.Place("Gh1 33 W", "R2 35 B", "R9 79 B");
        var ghost = rig.Piece("Gh1");
        Assert.False(ghost.EnemyIndicator!.ActiveSelf);

        if (owner) Move(rig, "33", "35");
        else Replay(rig, "Gh1 35 0 1");
        Assert.True(ghost.isVisable);
        // The capture on 35 reveals the ghost on both devices, but the marker lights up only for
        // the player who does not own it.
        Assert.Equal(!owner, ghost.EnemyIndicator.ActiveSelf);
    }

    [Fact]
    public void A_ray_passes_a_hidden_enemy_ghost_and_a_move_onto_it_kills_it()
    {
        var rig = Real();
        rig.Place("R1 30 W", "Gh2 33 B", "R9 79 B");
        var preview = PreviewOf(rig, "30").Split(' ');

        // A visible enemy on 33 would show as a capture and end the ray. Here 33 is plain and the
        // ray runs on to 34, so the preview does not give the ghost away.
        Assert.Contains("33:plain", preview);
        Assert.Contains("34:plain", preview);
        Assert.DoesNotContain(preview, d => d.EndsWith(":capture", StringComparison.Ordinal));

        var ghost = rig.Piece("Gh2");
        rig.Tap("30");
        rig.Tap("33");
        rig.RunUntil(() => ghost.dying);
        // The owner of the rook saw nothing there; the ghost shows itself as it dies.
        Assert.Equal(255, ghost.picture!.Alpha);
        Settle(rig);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal("R1:33", Squares(rig, "R1"));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void After_a_capture_the_ghost_stays_visible_until_its_next_quiet_move(string local)
    {
        var rig = Real(local);
        rig.Place("Gh1 33 W", "R2 35 B", "R9 79 B");
        var ghost = rig.Piece("Gh1");
        // Makes the same ghost move on either device: played by hand for White, replayed from the
        // message for Black, where the starting square is not needed.
        void Ghost(string from, string to)
        {
            if (local == "White") Move(rig, from, to);
            else Replay(rig, $"Gh1 {to} 0 1");
        }

        Ghost("33", "35");
        Assert.True(Dying(rig, "R2"));
        Assert.True(ghost.isVisable);

        if (local == "White") Replay(rig, "R9 78 0 1");
        else Move(rig, "79", "78");
        // The opponent's quiet move in between must not hide the ghost; only the ghost's own does.
        Assert.True(ghost.isVisable);
        Assert.Equal(local == "White" ? "idlevis" : "idle_2vis", ghost.animator!.CurrentState);

        Ghost("35", "36");
        Assert.False(ghost.isVisable);
        Assert.Equal(local == "White" ? 155 : 0, ghost.picture!.Alpha);
    }

    /// <summary>
    /// The ghost ends on 44, which touches 55 diagonally. A king of its own side or an ordinary
    /// enemy rook there leaves it hidden.
    /// </summary>
    [Theory]
    [InlineData("Ki 55 B", true)]
    [InlineData("J2 55 B", true)]
    [InlineData("Ki 55 W", false)]
    [InlineData("R2 55 B", false)]
    public void A_ghost_ending_next_to_an_enemy_king_or_jester_shows_itself(string neighbour, bool visible)
    {
        var rig = Real();
        rig.Place("Gh1 33 W", neighbour, "R9 79 B");
        Move(rig, "33", "44");

        Assert.Equal(visible, rig.Piece("Gh1").isVisable);
        Assert.Equal("Black", Movement.turn);
    }

    [Fact]
    public void An_enemy_king_stepping_next_to_the_ghost_reveals_it_at_the_turn_change()
    {
        var rig = Real();
        rig.Place("Gh1 33 W", "Ki 55 B", "R4 00 W");
        Move(rig, "00", "01");
        // Still hidden after White's own move, so the king's step from 55 to 44 is what reveals
        // it.
        Assert.False(rig.Piece("Gh1").isVisable);

        Replay(rig, "Ki 44 0 1");
        Assert.True(rig.Piece("Gh1").isVisable);
        Assert.Contains("UpdatePieceCooldown Gh1 0 0", rig.Sent);
    }

    [Fact]
    public void The_ghost_travels_with_its_visible_or_hidden_walk()
    {
        var rig = Real();
        rig.Place("Gh1 33 W", "R2 35 B", "R9 79 B");
        var ghost = rig.Piece("Gh1");
        rig.Tap("33");
        rig.Tap("34");
        // The walk animation can only be read on the way, so the run stops before the ghost
        // arrives.
        rig.RunUntil(() => ghost.shouldMove && ghost.skip);
        Assert.Equal("up", ghost.animator!.CurrentState);
        Settle(rig);
        Replay(rig, "R9 78 0 1");

        // Reveals the ghost directly, without a capture, so that the next step uses the visible
        // walk.
        ghost.MakeVis();
        rig.Tap("34");
        rig.Tap("24");
        rig.RunUntil(() => ghost.shouldMove && ghost.skip);
        Assert.Equal("leftsub", ghost.animator!.CurrentState);
    }
}
