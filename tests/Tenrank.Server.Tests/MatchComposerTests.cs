/*
 * Checks how MatchComposer.Compose turns two saved armies into the one piece list of a match. The
 * tests look at squares and owners, at what is left out, at the identifiers and at the refusal of
 * an army. Saved pieces are written as identifier, square and skin, a square being its column
 * digit followed by its row digit.
 */
using Tenrank.Server.Armies;
using Tenrank.Server.Matches;

namespace Tenrank.Server.Tests;

public sealed class MatchComposerTests
{
    private static readonly string[] White = ["Ki 40 1", "Pa3 12 2", "Gi7 51 1", "CC8 20 1", "Clone 50 1"];
    private static readonly string[] Black = ["Ki 30 2", "Pa1 00 1", "Gi2 60 2"];

    [Fact]
    public void White_stands_as_saved_and_black_is_turned_half_a_turn()
    {
        // On 8 columns and 10 rows half a turn takes (c, r) to (7 - c, 9 - r): ben's king goes
        // from 30 to 49 and his pawn from 00 to 79. His giant on 60 goes to (6 - 6, 8 - 0), which
        // is 08.
        var list = MatchComposer.Compose("amy", White, "ben", Black);
        var squares = list.Select(p => (p.Owner, p.Id[..2], p.Square, p.Skin)).ToList();
        Assert.Equal(
        [
            ("amy", "Ki", "40", "1"), ("amy", "Pa", "12", "2"), ("amy", "Gi", "51", "1"), ("amy", "CC", "20", "1"),
            ("ben", "Ki", "49", "2"), ("ben", "Pa", "79", "1"),
            // a giant's anchor is the low corner of its block: (6 - c, 8 - r)
            ("ben", "Gi", "08", "2"),
        ], squares);
    }

    [Fact]
    public void Clones_are_left_to_the_client() =>
        Assert.DoesNotContain(MatchComposer.Compose("amy", White, "ben", Black), p => p.Id.Contains("Clone"));

    [Fact]
    public void No_identifier_of_a_match_contains_another()
    {
        // Two full armies with colliding builder numbers.
        var army = new[] { "Ki 00 1" }.Concat(Enumerable.Range(1, 23).Select(i => $"Ch{i} {i % 8}{i / 8} 1")).ToList();
        var list = MatchComposer.Compose("amy", army, "ben", army);
        // The king on 00 and Ch1 to Ch23 on 10 to 72 make 24 pieces an army.
        Assert.Equal(48, list.Count);
        // As saved, Ch1 is part of Ch12 and both armies use the same names, so Compose has to
        // number the pieces anew.
        foreach (var a in list)
            foreach (var b in list)
                if (!ReferenceEquals(a, b)) Assert.DoesNotContain(a.Id, b.Id);
        Assert.Equal(list.Count, list.Select(p => p.Square + p.Owner).Distinct().Count());
        Assert.All(list, p => Assert.Equal(0, p.Seq - list.IndexOf(p)));
    }

    [Fact]
    public void Identifiers_keep_their_kind_under_the_clients_ordered_test()
    {
        string[] order = ["Ki", "Q", "R", "Kn", "Bi", "Pa", "Sq", "Gh", "J", "Pr", "Pc", "Bo", "D", "M", "CC", "KC", "Ch", "Sn", "Gi", "Si", "Su", "Sl", "Be", "U", "GOOP"];
        foreach (var code in ArmyRules.PointValues.Keys)
        {
            string[] army = ["Ki 72 1", $"{code}5 00 1"];
            // The first code in the list that occurs anywhere in an identifier must be the piece's
            // own, which is what is left once the number is trimmed.
            foreach (var p in MatchComposer.Compose("amy", army, "ben", army))
                Assert.Equal(p.Id.TrimEnd("0123456789".ToCharArray()), order.First(c => p.Id.Contains(c)));
        }
    }

    [Fact]
    public void The_game_piece_string_has_six_tokens() =>
        Assert.Equal("Ki10 40 1 amy 0 0", MatchComposer.Compose("amy", ["Ki 40 1"], "ben", ["Ki 40 1"])[0].ToGameString());

    [Fact]
    public void An_unplayable_army_is_refused() =>
        Assert.Throws<ArgumentException>(() => MatchComposer.Compose("amy", ["Pa1 00 1"], "ben", ["Ki 00 1"]));
}
