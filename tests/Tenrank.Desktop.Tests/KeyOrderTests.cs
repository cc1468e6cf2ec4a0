using System.Text;
using Raylib_cs;
using Tenrank.Engine;

namespace Tenrank.Desktop.Tests;

/// <summary>The frame's order rebuilt from the window's key queue and char queue.</summary>
public sealed class KeyOrderTests
{
    private static KeyboardKey[] Keys(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => Enum.Parse<KeyboardKey>(k)).ToArray();

    private static int[] Chars(string text)
    {
        var codes = new List<int>();
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1) codes.Add(char.ConvertToUtf32(text, i));
        return codes.ToArray();
    }

    // Typed text as it stands, keys in braces.
    private static string Show(IEnumerable<KeyboardEvent> events)
    {
        var sb = new StringBuilder();
        foreach (var e in events) sb.Append(e.IsText ? e.Text : $"{{{e.Key}}}");
        return sb.ToString();
    }

    public static TheoryData<string, string, bool, string> Queues => new()
    {
        // keys, chars, ctrl held, what the engine gets
        { "A L I C E Tab S E C R E T One", "alicesecret1", false, "alice{Tab}secret1" },
        { "A B Backspace C", "abc", false, "ab{Backspace}c" },
        { "H I Enter X", "hix", false, "hi{Enter}x" },
        { "KpEnter Kp1 Escape", "1", false, "{Enter}1{Escape}" },
        { "LeftShift A Tab LeftShift B", "AB", false, "A{Tab}B" },
        { "Space Grave Minus Tab Slash", " ~_?", false, " ~_{Tab}?" },
        { "F1 A Insert", "a", false, "a" },                          // keys the game does not use go nowhere
        { "A V", "", true, "{SelectAll}{Paste}" },                   // shortcuts: the window gives no character
        { "Q A", "@ą", true, "@ą" },                                 // AltGr reads as Ctrl held: a key that typed is typing
        { "A S Tab D", "фыв", false, "фы{Tab}в" },                   // another alphabet: in order, no label fits
        { "Y Z Tab", "zy", false, "zy{Tab}" },                       // letters moved by the layout
        { "Apostrophe E Tab X", "éx", false, "é{Tab}x" },            // a dead key makes no character of its own
        { "A Tab Apostrophe", "a", false, "a{Tab}" },                // a dead key waiting for its letter
        { "Tab B", "üb", false, "{Tab}üb" },                         // a character without a key joins the typing after it
        { "A Tab", "aü", false, "aü{Tab}" },                         // ... or, last, the typing before it
        { "Tab", "ü", false, "{Tab}ü" },                             // ... or, alone, follows the keys
        { "", "aaa", false, "aaa" },                                 // a held key's repeats
        { "A", "a😀", false, "a😀" },
        { "Escape A", "\u001b\u007fa", false, "{Escape}a" },          // control characters are never typed
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Keys_and_characters_come_out_in_the_order_they_were_typed(string keys, string chars, bool ctrl, string expected) =>
        Assert.Equal(expected, Show(InputMapper.Order(Keys(keys), Chars(chars), ctrl, shift: false)));

    [Fact]
    public void A_surrogate_on_its_own_is_never_typed() =>
        Assert.Equal("{Tab}a", Show(InputMapper.Order(Keys("Tab A"), [0xD800, 'a'], ctrl: false, shift: false)));
}
