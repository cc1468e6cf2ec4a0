/*
 * Checks that Match.FindLive answers rightly while pieces die and others join the list, also when
 * two share an identifier.
 */
using Tenrank.Server.Matches;

namespace Tenrank.Server.Tests;

public sealed class MatchLookupTests
{
    private static MatchPiece Piece(int seq, string id) => new() { Seq = seq, Id = id, OriginalOwner = "amy", Owner = "amy", Square = "00", Skin = "1" };

    [Fact]
    public void Finds_the_first_live_piece_of_a_name_as_pieces_die_and_spawns_are_added()
    {
        var m = new Match { Id = 1, White = "amy", Black = "ben", WhiteRanking = 1, BlackRanking = 1, Ranked = false, Pieces = [Piece(0, "Ki10"), Piece(1, "Queen417")] };
        Assert.Same(m.Pieces[1], m.FindLive("Queen417"));
        // The whole identifier has to match; the beginning of one finds nothing.
        Assert.Null(m.FindLive("Queen41"));

        // two spawns drew the same number: the earlier one answers until it dies
        m.Pieces.Add(Piece(2, "Queen417"));
        Assert.Same(m.Pieces[1], m.FindLive("Queen417"));
        m.Pieces[1].Alive = false;
        Assert.Same(m.Pieces[2], m.FindLive("Queen417"));
        m.Pieces[2].Alive = false;
        Assert.Null(m.FindLive("Queen417"));

        m.Pieces.Add(Piece(3, "Undead5"));
        // A piece added after earlier lookups is found as well, so anything FindLive remembers
        // between calls has to keep up with Pieces.
        Assert.Same(m.Pieces[3], m.FindLive("Undead5"));
    }
}
