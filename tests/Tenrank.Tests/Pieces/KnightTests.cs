/*
 * Checks the knight's dots, its capture by jumping and its walking animation in a simulated match.
 * Each test places pieces as "id square owner" on a fresh rig, then taps or relays a move. A
 * square is its column digit, 0 to 7, followed by its row digit, 0 to 9.
 */
namespace Tenrank.Tests.Pieces;

[Collection("match")]
public sealed class KnightTests
{
    /// <summary>
    /// White rooks on the eight squares touching 33, so a dot beyond them shows that the knight
    /// jumps.
    /// </summary>
    private const string Ring33 = "R11 23 W|R12 24 W|R13 34 W|R14 44 W|R15 43 W|R16 42 W|R17 32 W|R18 22 W";

    [Theory]
    [InlineData("Kn1 00 W", "", "00:home 12:plain 21:plain")]
    [InlineData("Kn1 79 W", "", "79:home 67:plain 58:plain")]
    [InlineData("Kn1 33 W|" + Ring33, "", "33:home 45:plain 25:plain 54:plain 52:plain 41:plain 21:plain 14:plain 12:plain")]
    [InlineData("Kn1 33 W|R2 45 W|R3 25 B|Gh4 54 B", "Gh4", "33:home 25:capture 54:plain 52:plain 41:plain 21:plain 14:plain 12:plain")]
    [InlineData("Kn1 10 W|R2 22 B|R3 02 W", "", "10:home 22:capture 31:plain")]
    public void Preview(string pieces, string hidden, string expected)
    {
        Assert.Equal(expected, PreviewOn(New(), pieces, hidden));
    }

    [Fact]
    public void The_knight_lands_on_an_enemy_over_the_pieces_between_and_takes_it()
    {
        var rig = New();
        rig.Place(("Kn1 33 W|" + Ring33 + "|R2 45 B").Split('|'));
        Play(rig, "33", "45");

        Assert.True(rig.Piece("R2").dying);
        Assert.Same(rig.Piece("Kn1").Object, Tenrank.Tests.Match.MatchRig.SquareAt("45").PieceOnSquare);
        Assert.Equal("Black", Movement.turn);
    }

    /// <summary>
    /// The axis of the two-square leg picks the state, and Black's device flips both axes: 33 to 54
    /// is two columns up and one row up, so it is "left" for Black.
    /// </summary>
    [Theory]
    [InlineData("White", "11", "23", "up")]
    [InlineData("Black", "11", "23", "down")]
    [InlineData("White", "11", "32", "right")]
    [InlineData("Black", "11", "32", "left")]
    [InlineData("White", "23", "11", "down")]
    [InlineData("White", "32", "11", "left")]
    [InlineData("White", "33", "21", "down")]
    [InlineData("White", "33", "12", "left")]
    [InlineData("Black", "33", "54", "left")]
    public void A_jump_plays_one_of_four_states_by_screen_direction(string local, string from, string to, string state)
    {
        var rig = New(local);
        rig.Place($"Kn1 {from} W", "R9 79 B");
        var knight = rig.Piece("Kn1");

        Relay(rig, "Kn1", to, waitForTurn: false);
        rig.Frame();

        Assert.Equal(state, knight.animator!.CurrentState);
    }
}
