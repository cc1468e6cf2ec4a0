/*
 * Checks the text form of a position in both directions: GamePieceStrings.Read turns lines into a
 * Position, and Write turns it back. Reading has two modes, a new match, which sets starting
 * states, and a restore, which keeps the stored cooldown and action byte. The tests cover a full
 * round trip, lines that must be dropped, the state restored for several kinds, and the owner name
 * written for goop. The last test ties the short notation of Fixture to this same format, on which
 * the position tests rely.
 */
using Tenrank.Rules;
using static Tenrank.Rules.Tests.Fixture;

namespace Tenrank.Rules.Tests;

public sealed class GamePieceStringTests
{
    /// <summary>
    /// Each line holds identifier, square, a number, owner, cooldown and action byte. The clone has
    /// no line of its own, and R11 carries 2 as its third value, so the round trip fails if that
    /// value is not kept.
    /// </summary>
    private static readonly string[] NewMatch =
    {
        "Ki10 40 1 alice 0 0",
        "R11 00 2 alice 0 0",
        "CC12 21 1 alice 0 0",
        "Gi13 55 1 alice 0 0",
        "Gh14 72 1 alice 0 0",
        "Ki15 39 1 bob 0 0",
        "Be16 48 1 bob 0 0",
        "Pa17 67 1 bob 0 0",
    };

    [Fact]
    public void A_new_match_reads_every_piece_with_the_clone_beside_its_host_and_writes_back_the_same_text_with_the_hidden_ghost_and_the_level_in_the_byte()
    {
        var p = GamePieceStrings.Read(NewMatch, "alice", "bob");
        // The clone stands in the mirrored column of the same row: host column 2 gives 7 - 2 = 5,
        // hence 51.
        Assert.Equal("CC12 21 W|CC12Clone 51 W|Gi13 55 W|Ki15 39 B", Where(p, "CC12", "CC12Clone", "Gi13", "Ki15"));
        // A giant's square is its lowest corner, so Gi13 on 55 also holds 65, 56 and 66, and
        // looking up any covered square must give the same index.
        Assert.Equal(p.Find("Gi13"), p.At(Square.Parse("66")));
        Assert.Equal(p.Find("Gi13"), p.At(Square.Parse("56")));
        Assert.True(p[p.Find("Gh14")].Hidden, "a ghost starts hidden");
        Assert.Equal(1, p[p.Find("Be16")].Level);
        Assert.Equal("White", p.TurnWord);
        // Lines come back in the order read and without one for the clone. Only two bytes differ
        // from the input: the ghost's 0 becomes 1 for hidden, and the berserker's 0 becomes its
        // level, 1.
        Assert.Equal(NewMatch.Select(s => s.Replace("Gh14 72 1 alice 0 0", "Gh14 72 1 alice 0 1").Replace("Be16 48 1 bob 0 0", "Be16 48 1 bob 0 1")), GamePieceStrings.Write(p, "alice", "bob"));
    }

    /// <summary>
    /// Each row spoils one thing in a line. The giant on 70 would need column 8, while columns end
    /// at 7.
    /// </summary>
    [Theory]
    [InlineData("X12 40 1 alice 0 0", "names no kind")]
    [InlineData("R11 40 1 carol 0 0", "owner is neither player")]
    [InlineData("R11 4 1 alice 0 0", "not a square")]
    [InlineData("R11 40 1 alice 0", "too few tokens")]
    [InlineData("Gi11 70 1 alice 0 0", "a giant off the board's edge")]
    public void A_line_that_cannot_be_placed_places_nothing(string line, string _)
    {
        var p = GamePieceStrings.Read(new[] { line }, "alice", "bob");
        Assert.Equal(0, p.Count);
    }

    [Fact]
    public void A_piece_that_would_stand_on_another_is_left_out()
    {
        // The earlier line wins a contested square. Gi1 on 30 covers 41 and 30, so R2 and the
        // first Ki are dropped, and Find then reaches the second Ki on 77.
        var p = GamePieceStrings.Read(new[] { "Gi1 30 1 alice 0 0", "R2 41 1 alice 0 0", "Ki 30 1 alice 0 0", "Ki 77 1 bob 0 0" }, "alice", "bob");
        Assert.Equal("Gi1 30 W|R2 -|Ki 77 B", Where(p, "Gi1", "R2", "Ki"));
    }

    /// <summary>
    /// The action byte depends on the kind: a berserker keeps 7 as its level, while a rook's 9 is
    /// read as 0. A new match ignores the stored level.
    /// </summary>
    [Theory]
    [InlineData("Gh1 44 1 bob 0 0", true, "visible ghost", "Gh1 44 1 bob 0 0")]
    [InlineData("Gh1 44 1 bob 0 1", true, "hidden ghost", "Gh1 44 1 bob 0 1")]
    [InlineData("Be1 44 1 bob 0 4", true, "berserker keeps its level past 4", "Be1 44 1 bob 0 4")]
    [InlineData("Be1 44 1 bob 0 7", true, "level 7", "Be1 44 1 bob 0 7")]
    [InlineData("Be1 44 1 bob 0 7", false, "a new match starts at level 1", "Be1 44 1 bob 0 1")]
    [InlineData("Pa1 44 1 bob 0 2", true, "a pawn stored as exposed comes back moved", "Pa1 44 1 bob 0 1")]
    [InlineData("R1 44 1 bob 3 1", true, "cooldown and moved rook", "R1 44 1 bob 3 1")]
    [InlineData("R1 44 1 bob 7 9", true, "bytes past 4 read as 0", "R1 44 1 bob 0 0")]
    [InlineData("GOOP5 44 1 alice 0 0", true, "goop is nobody's; written under the name it was stored under", "GOOP5 44 1 alice 0 0")]
    [InlineData("GOOP5 44 1 bob 0 0", true, "goop Black's sludge left", "GOOP5 44 1 bob 0 0")]
    public void A_rejoin_brings_each_kinds_state_back(string line, bool restoring, string _, string written)
    {
        var p = GamePieceStrings.Read(new[] { line }, "alice", "bob", restoring);
        Assert.Equal(new[] { written }, GamePieceStrings.Write(p, "alice", "bob"));
    }

    /// <summary>The server stores goop under the name of the player whose sludge left it (that
    /// device asks for it); the strings the rules write say the same.</summary>
    [Theory]
    [InlineData("White", "Sl1 44 W|R9 79 B", "45", "alice")]
    [InlineData("Black", "Sl1 44 B|R9 79 W", "43", "bob")]
    public void Goop_is_written_under_the_name_of_the_player_whose_sludge_left_it(string turn, string pieces, string to, string owner)
    {
        // Write uses player names, so the W and B owners are replaced first. The surrounding
        // spaces keep the replacement to the owner field.
        var p = GamePieceStrings.Read(Lines(pieces).Select(l => l.Replace(" W ", " alice ").Replace(" B ", " bob ")), "alice", "bob", restoring: true, turn);
        var events = new EventList();
        // This must be set before Apply, which names the goop left on 44 after it: GOOP7.
        p.NextSpawnNumber = 7;
        RuleBook.Apply(p, Find(p, "Sl1", to), events);
        Assert.Contains("GOOP7 44 1 " + owner + " 0 0", GamePieceStrings.Write(p, "alice", "bob"));
    }

    [Fact]
    public void The_fixture_notation_is_the_game_piece_string()
    {
        Assert.Equal(new[] { "Pa1 11 1 W 0 0", "Gh2 12 1 B 3 1" }, Lines("Pa1 11 W|Gh2 12 B 3 1"));
    }
}
