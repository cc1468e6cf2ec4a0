/*
 * Checks how text is made ready for drawing: characters put in visual order, lines that are too
 * wide cut short, and the side a paragraph reads from. The shaping and direction cases compare
 * input and output of TextShaping directly. The fitting cases call TextLayout with ten units a
 * character, then go through a Label on a Stage whose FixedMeasurer gives the same widths, so both
 * routes can be worked out by counting characters.
 */
using System.Numerics;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class TextShapingTests
{
    public static TheoryData<string, string, string> Lines => new()
    {
        // what, logical (as typed), visual (left to right as drawn)
        { "Hebrew alone reads right to left", "שלום", "םולש" },
        { "a Hebrew word inside English", "hi שלום there", "hi םולש there" },
        { "two Hebrew words keep their order right to left", "hi שלום עולם!", "hi םלוע םולש!" },
        { "numbers read left to right inside a right-to-left line", "שלום 123", "123 םולש" },
        { "brackets are mirrored right to left", "(שלום)", "(םולש)" },
        { "a mark stays on its letter when a run turns round", "אָב", "באָ" },
        { "Arabic letters take their joined forms", "سلام", "\uFEE1\uFEFC\uFEB3" },
        { "a lone Arabic letter stands isolated", "ب", "\uFE8F" },
        { "the non-joiner breaks a join and is not drawn", "ب\u200Cب", "\uFE8F\uFE8F" },
        { "a NUL does not cut the line", "abc\0def", "abcdef" },
        { "control characters are dropped, a tab is a space", "a\u0007b\tc\u009Bd", "ab cd" },
        { "zero-width spaces and direction marks are not drawn", "a\u200Bb\u200Ec\u200Fd\uFEFF", "abcd" },
        { "an emoji is kept whole", "go \U0001F600!", "go \U0001F600!" },
        { "a lone surrogate half becomes a replacement", "a\uD800b", "a\uFFFDb" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_drawn_in_visual_order(string what, string logical, string visual)
    {
        // On failure the result is printed as escapes, because a viewer may reorder right-to-left
        // text itself and hide the difference.
        Assert.True(TextShaping.Visual(logical) == visual, $"{what}: got {Escape(TextShaping.Visual(logical))}");
    }

    [Theory]
    [InlineData("Plain text, Ça va? Ελληνικά Русский")]
    [InlineData("")]
    public void Text_that_needs_nothing_comes_back_as_it_is(string text)
    {
        Assert.True(TextShaping.IsPlain(text));
        // The same instance must come back, not merely an equal string, so text that passes
        // IsPlain is returned without building a new one.
        Assert.Same(text, TextShaping.Visual(text));
    }

    [Fact]
    public void A_joined_form_the_font_lacks_stays_the_plain_letter()
    {
        // The callback answers whether a form can be drawn. With no to everything the letter stays
        // U+0628, where the one-argument call in the table above turns it into U+FE8F.
        Assert.Equal("\u0628", TextShaping.Visual("\u0628", _ => false));
    }

    /// <summary>
    /// Works on UTF-16 units: 0x20 to 0x7F stay readable and the rest become four hex digits, so an
    /// emoji prints as two escapes.
    /// </summary>
    private static string Escape(string s) => string.Concat(s.Select(c => c < 0x80 && c >= 0x20 ? c.ToString() : $"\\u{(int)c:X4}"));
}

public sealed class TextFitTests
{
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At width 100 nine letters and the ellipsis make exactly 100. In the last case a letter, its
    /// mark and the ellipsis make 30.
    /// </summary>
    [Theory]
    [InlineData("maximilianwagner", 200f, "maximilianwagner")]
    [InlineData("maximilianwagner", 100f, "maximilia\u2026")]
    [InlineData("ab cd", 40f, "ab\u2026")]              // no space left dangling before the ellipsis
    [InlineData("e\u0301e\u0301e\u0301", 30f, "e\u0301\u2026")] // a mark is never cut from its letter
    public void A_name_too_wide_is_cut_with_an_ellipsis(string text, float width, string shown)
    {
        var fitted = TextLayout.Fit(text, width, Measure);
        Assert.Equal(shown, fitted);
        // A lone ellipsis is the one result that may be wider than the limit.
        Assert.True(Measure(fitted) <= width || fitted == TextLayout.Ellipsis);
    }

    [Fact]
    public void A_word_of_marks_alone_still_breaks_into_lines()
    {
        // 248 combining marks and no letter: a cut is made anyway, and nothing is lost.
        var marks = new string('\u0301', 248);
        // Ten marks fill a line of 100, so 248 of them cannot stay on one line.
        var lines = TextLayout.Lines(marks, 100f, Measure);
        Assert.True(lines.Count > 1);
        Assert.Equal(marks, string.Concat(lines));
    }

    [Fact]
    public void A_label_caps_its_lines_and_shows_that_it_did()
    {
        var s = new Stage { TextMeasurer = new FixedMeasurer() };
        var o = s.Create("Text");
        o.Size = new Vector2(100, 30);
        var label = o.Add<Label>();
        label.Wrap = true;
        label.MaxLines = 8;
        // Each "line" is 40 wide and fits in 100, so the breaks come from the newlines alone and
        // only the cap can bring them down to eight.
        label.Text = string.Concat(Enumerable.Repeat("line\n", 200));
        var lines = label.Lines();
        Assert.Equal(8, lines.Count);
        Assert.EndsWith(TextLayout.Ellipsis, lines[^1]);
        // The height follows the eight lines shown, not all the lines in the text.
        Assert.Equal(TextLayout.Height(8, label.FontSize), label.TextHeight(), 3);

        // Text under the cap gets no ellipsis, and the lines laid out before must not linger.
        label.Text = "short";
        Assert.Equal(["short"], label.Lines());
    }

    [Fact]
    public void A_name_label_cuts_with_an_ellipsis_only_where_it_must()
    {
        var s = new Stage { TextMeasurer = new FixedMeasurer() };
        var o = s.Create("Name");
        o.Size = new Vector2(100, 30);
        var label = o.Add<Label>();
        label.Ellipsis = true;
        label.Text = "bob";
        Assert.Equal(["bob"], label.Lines());
        // Sixteen letters need 160, so nine are kept beside the ellipsis.
        label.Text = "maximilianwagner";
        Assert.Equal(["maximilia\u2026"], label.Lines());
    }
}

public sealed class TextDirectionTests
{
    /// <summary>
    /// Digits do not settle the direction, so "123" is passed over; the mark U+200F does settle it.
    /// Text without a deciding character reads left to right.
    /// </summary>
    [Theory]
    [InlineData("שלום world", true)]
    [InlineData("123 مرحبا", true)]
    [InlineData("hello שלום", false)]
    [InlineData("\u200Fok", true)]
    [InlineData("plain", false)]
    [InlineData("", false)]
    public void A_paragraph_reads_from_the_side_of_its_first_letter(string text, bool rightToLeft) =>
        Assert.Equal(rightToLeft, TextShaping.IsRightToLeft(text));
}
