using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Lobby;

/// <summary>Chat bubbles grow with their wrapped text, up to the longest line the server passes on,
/// and the conversation stacks them without overlap inside the messages panel.</summary>
public sealed class ChatBubbleLayoutTests
{
    private const string Partner = "maximilianwagner";
    private const int Longest = 256; // the longest chat line the server accepts

    // The bubble picture's body leaves its shadow below and a sliver above.
    private const float BodyTop = 2f, BodyBottom = 7f;

    private static string Words(int length)
    {
        var text = string.Join(' ', Enumerable.Repeat("what a lovely opening, shall we play again", 10));
        return text[..length].TrimEnd() + "x";
    }

    public static TheoryData<string, string> Lines => new()
    {
        { Words(Longest - 1), Words(Longest - 1) },
        { new string('W', Longest), new string('m', Longest) },   // no space to break at
        { "good game", Words(Longest - 1) },
        { Words(120), "gg" },
    };

    private static (List<SceneObject> Lines, SceneObject Panel, SceneObject Content) Show(string mine, string theirs)
    {
        var rig = new LobbyRig();
        var menu = rig.Stage.FindBehaviour<MenuScene>()!;
        var at = new DateTime(2026, 3, 14, 14, 0, 0, DateTimeKind.Utc);
        menu.ReceiveMessage(new Message { message = theirs, friendName = rig.Me, TimeSent = at }, Partner);
        menu.ReceiveMessage(new Message { message = mine, friendName = Partner, TimeSent = at }, rig.Me);
        menu.ReceiveMessage(new Message { message = theirs, friendName = rig.Me, TimeSent = at }, Partner);
        menu.uiConversations[0].Get<SelectedConversation>()!.OnClick();
        menu.OnMessagesButtonClick();
        rig.Frame(2);
        var panel = rig.Stage.Find("MessagesPanel")!;
        var content = panel.FindChild("ChatView/Content")!;
        var lines = content.Children.Where(c => c.ActiveInHierarchy).ToList();
        return (lines, panel, content);
    }

    private static (float Bottom, float Top) Rows(SceneObject o)
    {
        var half = o.Size.Y * Math.Abs(o.WorldScale.Y) / 2f;
        return (o.Position.Y - half, o.Position.Y + half);
    }

    private static (float Left, float Right) Span(SceneObject o)
    {
        var half = o.Size.X * Math.Abs(o.WorldScale.X) / 2f;
        return (o.Position.X - half, o.Position.X + half);
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_lies_inside_its_bubble(string mine, string theirs)
    {
        var (lines, _, _) = Show(mine, theirs);
        Assert.Equal([false, true, false], lines.Select(Own));
        foreach (var line in lines)
        {
            var bubble = line.FindChild("Bubble")!;
            var text = line.FindChild("Message")!;
            var time = line.FindChild("Time")!;
            var label = text.Get<Label>()!;
            Assert.Equal(Own(line) ? mine : theirs, label.Text);

            // The drawn text: its lines centred on the label, each no wider than the label.
            var height = label.TextHeight() * Math.Abs(text.WorldScale.Y);
            var textTop = text.Position.Y + height / 2f;
            var textBottom = text.Position.Y - height / 2f;
            var (bubbleBottom, bubbleTop) = Rows(bubble);
            Assert.True(textTop <= bubbleTop - BodyTop, $"{line.Name}: text top {textTop}, bubble top {bubbleTop}");
            Assert.True(textBottom >= Rows(time).Top, $"{line.Name}: text bottom {textBottom} runs into the time at {Rows(time).Top}");
            Assert.True(Rows(time).Bottom >= bubbleBottom + BodyBottom, $"{line.Name}: time bottom {Rows(time).Bottom}, bubble bottom {bubbleBottom}");
            foreach (var drawn in label.Lines())
                Assert.True(text.Stage.TextMeasurer.Width(drawn, label.FontSize, label.Bold) <= text.Size.X, $"'{drawn}' is wider than the label");
            var (l, r) = Span(text);
            var (bl, br) = Span(bubble);
            Assert.True(l >= bl && r <= br, $"{line.Name}: text spans {l}..{r}, the bubble {bl}..{br}");
            // The line's own rectangle is what the list stacks: it holds the whole bubble.
            var (lb, lt) = Rows(line);
            Assert.True(bubbleBottom >= lb - 1e-3f && bubbleTop <= lt + 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Bubbles_stack_without_overlap_inside_the_panels_inner_rule(string mine, string theirs)
    {
        var (lines, panel, content) = Show(mine, theirs);
        var bubbles = lines.Select(l => l.FindChild("Bubble")!).OrderByDescending(b => b.Position.Y).ToList();
        Assert.Equal(3, bubbles.Count);
        for (var i = 1; i < bubbles.Count; i++)
            Assert.True(Rows(bubbles[i - 1]).Bottom >= Rows(bubbles[i]).Top,
                $"bubble {i} reaches {Rows(bubbles[i]).Top}, over the one above ending at {Rows(bubbles[i - 1]).Bottom}");

        // The scrolled list holds every bubble, so that scrolling reaches the oldest and the newest.
        var (cb, ct) = Rows(content);
        Assert.All(bubbles, b => Assert.True(Rows(b).Bottom >= cb - 1e-3f && Rows(b).Top <= ct + 1e-3f));

        var half = panel.Size.X * panel.WorldScale.X / 2f;
        var inset = UiKit.PanelRuleInset(panel.Size.X * panel.WorldScale.X);
        var (left, right) = (panel.Position.X - half + inset, panel.Position.X + half - inset);
        foreach (var o in lines.SelectMany(l => l.Descendants()).Where(o => o.Size.X > 0))
        {
            var (l, r) = Span(o);
            Assert.True(l >= left && r <= right, $"{o.Name} spans {l}..{r}, the rule {left}..{right}");
        }
    }

    // Own lines keep to the chat's right edge, the partner's to its left.
    private static bool Own(SceneObject line) => line.FindChild("Bubble")!.Position.X > line.Position.X;
}
