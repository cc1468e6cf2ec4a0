/*
 * Checks the piece tokens that PieceArt.Token returns for a kind code, a skin number and a side,
 * without rendering pixels. The drawing tests replay a token's sprite into a RecordingCanvas and
 * judge the recorded calls: Signature compares geometry, text and colours, ShapeSignature leaves
 * the colours out, and the Min/Max bounds show how far the drawing reaches. Looks supplies the
 * four skin and side pairs, while Kinds turns AllKinds into one theory case per code. Other tests
 * compare the returned sprites by reference, because callers are meant to get one shared object
 * per look.
 */
using Tenrank.Engine;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Art;

public sealed class PieceArtTests
{
    public static readonly string[] AllKinds =
    {
        "Ki", "Q", "R", "Kn", "Bi", "Pa", "Sq", "Gh", "J", "Pr", "Pc", "Bo", "D", "M", "CC", "KC", "Ch",
        "Sn", "Gi", "Si", "Su", "Sl", "Be", "U", "GOOP", "shot", "Clone",
    };

    public static TheoryData<int, bool> Looks => new() { { 1, true }, { 1, false }, { 2, true }, { 2, false } };

    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in AllKinds) d.Add(k);
        return d;
    }

    [Fact]
    public void The_published_kind_list_covers_every_code_the_game_uses()
    {
        // A kind added to PieceArt.Kinds fails here until AllKinds follows, which keeps the tests
        // that loop over AllKinds from silently skipping it.
        Assert.Equal(AllKinds, PieceArt.Kinds);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_kind_draws_differently_from_every_other_kind_in_the_same_look(int skin, bool white)
    {
        // ToDictionary throws on a repeated key, so a code entered twice in AllKinds fails here
        // too.
        var drawings = AllKinds.ToDictionary(k => k, k => RecordingCanvas.Record(PieceArt.Token(k, skin, white)).Signature);
        // The ordinal comparison takes each pair once and skips a kind against itself: Bi is
        // checked against Bo, but not Bo against Bi. The 27 kinds make 351 pairs.
        foreach (var a in AllKinds)
            foreach (var b in AllKinds)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(drawings[a] == drawings[b], $"{a} and {b} look the same in skin {skin}, {(white ? "White" : "Black")}");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_kind_has_a_silhouette_of_its_own_not_just_other_colours(int skin, bool white)
    {
        // Two kinds may share a palette, never a shape.
        var shapes = AllKinds.ToDictionary(k => k, k => RecordingCanvas.Record(PieceArt.Token(k, skin, white)).ShapeSignature);
        // Two kinds with equal shapes collapse into one entry, so the count drops below 27.
        // Lettering is part of the shape signature and counts as a difference.
        Assert.Equal(AllKinds.Length, shapes.Values.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_two_skins_differ_in_shape_and_ornament_not_only_in_tint(string kind)
    {
        foreach (var white in new[] { true, false })
        {
            var one = RecordingCanvas.Record(PieceArt.Token(kind, 1, white));
            var two = RecordingCanvas.Record(PieceArt.Token(kind, 2, white));
            // The shape must differ by itself; the palettes are then compared as sets, where order
            // and repetition do not matter and one colour found in only one skin is enough.
            Assert.NotEqual(one.ShapeSignature, two.ShapeSignature);
            Assert.NotEqual(one.Colors.ToHashSet(), two.Colors.ToHashSet());
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void White_and_Black_differ_except_for_the_goop_which_belongs_to_neither(string kind)
    {
        foreach (var skin in new[] { 1, 2 })
        {
            var w = PieceArt.Token(kind, skin, true);
            var b = PieceArt.Token(kind, skin, false);
            // The goop must be the very same sprite object for both sides. The other kinds are
            // compared by full signature, so a change of colour alone is enough to tell the sides
            // apart.
            if (kind == "GOOP") Assert.Same(w, b);
            else Assert.NotEqual(RecordingCanvas.Record(w).Signature, RecordingCanvas.Record(b).Signature);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_token_stays_inside_its_box(string kind)
    {
        foreach (var (skin, white) in new[] { (1, true), (1, false), (2, true), (2, false) })
        {
            var sprite = PieceArt.Token(kind, skin, white);
            var rec = RecordingCanvas.Record(sprite);
            // A drawing without calls would pass both bounds checks, since its minimum is still
            // float.MaxValue and its maximum float.MinValue.
            Assert.NotEmpty(rec.Calls);
            // The slack is in the sprite's own units: on a sprite 100 wide, a reach of 100.4
            // passes and 100.6 fails.
            const float slack = 0.5f;
            Assert.True(rec.MinX >= -slack && rec.MinY >= -slack, $"{sprite.Key} reaches ({rec.MinX}, {rec.MinY})");
            Assert.True(rec.MaxX <= sprite.Width + slack && rec.MaxY <= sprite.Height + slack, $"{sprite.Key} reaches ({rec.MaxX}, {rec.MaxY})");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rims_are_gold_for_White_and_silver_for_Black(bool white)
    {
        foreach (var skin in new[] { 1, 2 })
        {
            // The first gradient disc of a token is its rim.
            var rim = RecordingCanvas.Record(PieceArt.Token("Pa", skin, white)).Calls.First(c => c.Op == "circlegrad");
            // Index 1 is the gradient's outer colour. Gold is judged as red well above blue, so
            // (150, 110, 40) passes with a gap of 110; silver needs red and blue within 40 and red
            // above 90, so that a merely dark grey does not count.
            var dark = rim.Colors[1];
            if (white) Assert.True(dark.R - dark.B > 60, $"White rim {dark} is not gold");
            else Assert.True(Math.Abs(dark.R - dark.B) < 40 && dark.R > 90, $"Black rim {dark} is not silver");
        }
    }

    [Fact]
    public void The_faces_are_ivory_for_White_and_charcoal_for_Black()
    {
        static float Brightness(Rgba c) => (c.R + c.G + c.B) / 3f;
        // The face is the smallest shaded disc centred on the token that is still wide enough to carry the emblem.
        static DrawCall Face(bool white, int skin) => RecordingCanvas.Record(PieceArt.Token("R", skin, white)).Calls
            .Where(c => c.Op == "circlegrad" && c.Numbers[0] == 50 && c.Numbers[1] == 50 && c.Numbers[2] > 30)
            .MinBy(c => c.Numbers[2])!;
        foreach (var skin in new[] { 1, 2 })
        {
            // MinBy gives null when no disc qualifies, so a change to the token's centre (50, 50)
            // or to a face radius of 30 or less has to be matched in the filter above.
            var whiteFace = Face(true, skin);
            var blackFace = Face(false, skin);
            // Index 0 is the colour at the centre of the disc. An inner colour of (240, 230, 205)
            // averages 225 and passes as ivory.
            Assert.True(Brightness(whiteFace.Colors[0]) > 200, $"skin {skin} White face {whiteFace.Colors[0]}");
            Assert.True(Brightness(blackFace.Colors[0]) < 110, $"skin {skin} Black face {blackFace.Colors[0]}");
        }
    }

    [Fact]
    public void The_giant_token_is_larger_than_the_others()
    {
        var giant = PieceArt.Token("Gi", 1, true);
        var pawn = PieceArt.Token("Pa", 1, true);
        Assert.Equal(pawn.Width * 2, giant.Width);
        Assert.Equal(pawn.Height * 2, giant.Height);
    }

    [Fact]
    public void Tokens_are_made_once_and_keyed_by_kind_skin_and_colour()
    {
        Assert.Same(PieceArt.Token("Kn", 1, true), PieceArt.Token("Kn", 1, true));
        // Distinct folds the goop's White and Black entries, which are one object; without it,
        // that sprite's key would occur twice and the comparison below would fail.
        var keys = AllKinds.SelectMany(k => new[] { (1, true), (1, false), (2, true), (2, false) }
            .Select(l => PieceArt.Token(k, l.Item1, l.Item2))).Distinct().Select(s => s.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_skin_other_than_1_is_skin_2_as_the_builder_reads_it(int skin)
    {
        // Sameness, not mere likeness, is required: an odd skin number must lead to the sprite
        // already held for skin 2.
        Assert.Same(PieceArt.Token("Q", 2, false), PieceArt.Token("Q", skin, false));
    }

    [Fact]
    public void An_unknown_code_gets_a_lettered_token_instead_of_failing()
    {
        var rec = RecordingCanvas.Record(PieceArt.Token("Xy", 1, true));
        Assert.Contains(rec.Calls, c => c.Op == "text" && c.Text == "Xy");
        // The letters belong to the shape signature, so two unknown codes differ even when the
        // token around them is identical.
        Assert.NotEqual(rec.ShapeSignature, RecordingCanvas.Record(PieceArt.Token("Zq", 1, true)).ShapeSignature);
    }
}
