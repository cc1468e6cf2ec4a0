using System.Numerics;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class TextLayoutTests
{
    // Ten pixels a character keeps the cases readable.
    private static float Measure(string s) => s.Length * 10f;

    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "short", 100f, ["short"] },
        { "one two three four", 100f, ["one two", "three four"] },
        { "one two three four", float.PositiveInfinity, ["one two three four"] },
        { "line one\nline two", 1000f, ["line one", "line two"] },
        { "abcdefghijkl", 50f, ["abcde", "fghij", "kl"] },
        { "a verylongword b", 60f, ["a", "verylo", "ngword", "b"] },
        { "", 50f, [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_breaks_between_words_to_fit_the_width(string text, float width, string[] lines)
    {
        var result = TextLayout.Lines(text, width, Measure);
        Assert.Equal(lines, result);
        if (!float.IsPositiveInfinity(width)) Assert.All(result, l => Assert.True(Measure(l) <= width));
    }
}

/// <summary>Ten units a character, whatever the size, so that line counts are easy to follow.</summary>
internal sealed class FixedMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, bool bold) => text.Length * 10f;
}

public sealed class TextMeasureTests
{
    [Theory]
    [InlineData("iiiiiiiiii", "mmmmmmmmmm")]
    [InlineData("l.l.l.l.", "WWWWWWWW")]
    [InlineData("a b c", "aabbc")]
    public void The_estimate_tells_narrow_letters_from_wide_ones(string narrow, string wide)
    {
        var m = EstimatedTextMeasurer.Instance;
        Assert.Equal(narrow.Length, wide.Length);
        Assert.True(m.Width(narrow, 24, false) < m.Width(wide, 24, false));
    }

    [Fact]
    public void The_estimate_grows_with_size_and_weight_and_is_nothing_for_no_text()
    {
        var m = EstimatedTextMeasurer.Instance;
        const string text = "good game, well played";
        Assert.Equal(0f, m.Width("", 24, false));
        Assert.Equal(2 * m.Width(text, 12, false), m.Width(text, 24, false), 3);
        Assert.True(m.Width(text, 24, true) > m.Width(text, 24, false));
        // A non-ASCII letter still takes room (one surrogate pair counts as one letter).
        Assert.True(m.Width("é", 24, false) > 0);
        Assert.Equal(m.Width("é", 24, false), m.Width("\U0001F600", 24, false), 3);
    }

    [Fact]
    public void The_estimate_is_near_the_real_face_on_ordinary_text()
    {
        // DejaVu Sans sets this sentence in 22.54 em (its own advances, summed); an estimate off by
        // more than a few per cent would wrap lines where the host does not.
        const string text = "The quick brown fox jumps over the lazy dog";
        var em = EstimatedTextMeasurer.Instance.Width(text, 1, false);
        Assert.InRange(em, 22.0f, 23.1f);
    }
}

public sealed class LabelLinesTests
{
    private static Label Make(Stage s, string text, float width, bool wrap)
    {
        var o = s.Create("Text");
        o.Size = new Vector2(width, 30);
        var l = o.Add<Label>();
        l.Text = text;
        l.Wrap = wrap;
        l.FontSize = 20;
        return l;
    }

    public static TheoryData<string, float, bool, int> Cases => new()
    {
        { "one two three four", 100f, true, 2 },
        { "one two three four", 100f, false, 1 },
        { "one two three four", 0f, true, 1 },          // no width: nothing to wrap to
        { new string('x', 256), 100f, true, 26 },       // one long word is cut
        { "first\nsecond", 1000f, false, 2 },
        { "", 100f, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_label_breaks_its_text_with_the_stages_measurer(string text, float width, bool wrap, int count)
    {
        var s = new Stage { TextMeasurer = new FixedMeasurer() };
        var label = Make(s, text, width, wrap);
        var lines = label.Lines();
        Assert.Equal(count, lines.Count);
        // Breaking loses no letters.
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(lines).Replace(" ", ""));
        Assert.Equal(text.Length == 0 ? 0 : 20 + (count - 1) * 20 * TextLayout.LineHeight, label.TextHeight(), 3);
    }

    [Fact]
    public void The_same_label_wraps_differently_under_another_measurer()
    {
        // A narrow estimate and a wide one must give different line counts for the same text:
        // layout follows whichever measurer the host set.
        var text = string.Join(' ', Enumerable.Repeat("word", 30));
        var estimated = Make(new Stage(), text, 300, wrap: true).Lines().Count;
        var fixedWidth = Make(new Stage { TextMeasurer = new FixedMeasurer() }, text, 300, wrap: true).Lines().Count;
        Assert.NotEqual(estimated, fixedWidth);
        Assert.True(estimated > 1);
    }

    [Fact]
    public void A_label_lays_out_again_only_when_its_text_width_size_or_measurer_changes()
    {
        var s = new Stage { TextMeasurer = new SizedMeasurer() };
        var text = string.Join(' ', Enumerable.Repeat("word", 12));
        var label = Make(s, text, 300, wrap: true);
        var first = label.Lines();
        Assert.Same(first, label.Lines());
        var count = first.Count;

        label.Object.Size = new Vector2(150, 30);
        Assert.True(label.Lines().Count > count, "a narrower label wraps into more lines");
        label.Object.Size = new Vector2(300, 30);
        Assert.Equal(count, label.Lines().Count);

        label.Text = "one";
        Assert.Equal(["one"], label.Lines());
        label.FontSize = 200;
        label.Text = text;
        Assert.True(label.Lines().Count > count, "a larger font wraps into more lines");
        s.TextMeasurer = new SizedMeasurer();
        label.FontSize = 20;
        Assert.Equal(count, label.Lines().Count);
    }
}

/// <summary>Half the font size per character, so that a larger font takes more room.</summary>
internal sealed class SizedMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, bool bold) => text.Length * fontSize / 2f;
}
