/*
 * Checks the words that name a move's direction and the animation states made from them. A
 * square's name is its column and then its row, so 34 to 45 adds one to both and reads "upright"
 * for White, while Black's screen gives the opposite, "downleft". Walking uses the word itself and
 * striking adds "attack"; goop keeps the board's direction on either device.
 */
using Tenrank.Match;

namespace Tenrank.Tests.Match;

[Collection("match")]
public sealed class DirectionTests
{
    [Theory]
    [InlineData("34", "35", "up", "down")]
    [InlineData("34", "33", "down", "up")]
    [InlineData("34", "24", "left", "right")]
    [InlineData("34", "44", "right", "left")]
    [InlineData("34", "45", "upright", "downleft")]
    [InlineData("34", "25", "upleft", "downright")]
    [InlineData("34", "43", "downright", "upleft")]
    [InlineData("34", "23", "downleft", "upright")]
    [InlineData("34", "37", "up", "down")]
    [InlineData("34", "56", "upright", "downleft")]
    public void Walking_and_attacking_states_are_named_by_screen_direction(string from, string to, string white, string black)
    {
        // Walk and strike need a rig each, since the target square must be empty for one and hold
        // an enemy for the other.
        foreach (var (local, expected) in new[] { ("White", white), ("Black", black) })
        {
            var walk = new MatchRig(local);
            walk.Place($"R1 {from} W");
            var walker = walk.Piece("R1");
            walker.targetSquare = to;
            walker.shouldMove = true;
            walk.Frame();
            Assert.Equal(expected, walker.animator!.CurrentState);

            var strike = new MatchRig(local);
            strike.Place($"R1 {from} W", $"R2 {to} B");
            var striker = strike.Piece("R1");
            striker.targetSquare = to;
            striker.shouldMove = true;
            // The attack state is read while the hit is still pending.
            strike.RunUntil(() => striker.IsInvoking("AttackHandler"));
            Assert.Equal(expected + "attack", striker.animator!.CurrentState);
        }
    }

    [Fact]
    public void A_move_that_changes_neither_column_nor_row_has_no_direction()
    {
        Assert.Null(Movement.BoardDirection("34", "34"));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Black")]
    public void Goop_always_uses_the_board_direction(string local)
    {
        var rig = new MatchRig(local);
        rig.Player.SpawnGoop("34", "GOOP1");
        rig.Frame();
        var goop = rig.Piece("GOOP1");
        // An ordinary piece on Black's device would answer "down" here.
        Assert.Equal("up", goop.ScreenDirection("34", "35"));
        Assert.Equal("downleft", goop.ScreenDirection("34", "23"));
    }
}
