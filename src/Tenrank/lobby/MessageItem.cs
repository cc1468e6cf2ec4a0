using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Lobby;

/// <summary>One shown chat line: its text and its short send time, in a bubble as tall as the
/// wrapped text needs (never shorter than <see cref="MinHeight"/>).</summary>
public sealed class MessageItem : Behaviour
{
    // Room inside the bubble: above the text, between text and time, the time row, below it.
    private const float PadTop = 16f, Gap = 4f, TimeRow = 26f, PadBottom = 12f;

    public Label? messageText { get; set; }
    public Label? timeSentText { get; set; }
    public string message { get; set; } = "";
    public string timeSent { get; set; } = "";

    /// <summary>The bubble behind the text, and how to paint it at a given height (a stretched
    /// picture would stretch its corners and tail).</summary>
    public Picture? bubble { get; set; }
    public Func<float, Sprite>? bubbleArt { get; set; }
    public float MinHeight { get; set; } = 104f;

    /// <summary>Most lines one message shows: a line of line breaks must not outgrow the panel.</summary>
    public const int MaxLines = 8;

    protected override void Start() => Show();

    public void Show()
    {
        if (messageText is not null)
        {
            messageText.MaxLines = MaxLines;
            messageText.Text = message;
        }
        if (timeSentText is not null) timeSentText.Text = timeSent;
        Fit();
    }

    /// <summary>Sizes the line to its wrapped text: the line's rectangle (which the list stacks),
    /// the bubble, the text's box under the bubble's top and the time row under the text.</summary>
    private void Fit()
    {
        if (messageText is null) return;
        var textHeight = messageText.TextHeight();
        var height = Math.Max(MinHeight, PadTop + textHeight + Gap + TimeRow + PadBottom);
        var top = height / 2f;
        Object.Size = Object.Size with { Y = height };
        if (bubble is not null && bubble.Object.Size.Y != height)
        {
            bubble.Object.Size = bubble.Object.Size with { Y = height };
            bubble.Object.LocalPosition = bubble.Object.LocalPosition with { Y = 0 };
            if (bubbleArt is not null) bubble.Sprite = bubbleArt(height);
        }
        var box = height - PadTop - Gap - TimeRow - PadBottom;
        var text = messageText.Object;
        text.Size = text.Size with { Y = box };
        text.LocalPosition = text.LocalPosition with { Y = top - PadTop - box / 2f };
        if (timeSentText is not null)
        {
            var time = timeSentText.Object;
            time.LocalPosition = time.LocalPosition with { Y = -top + PadBottom + TimeRow / 2f };
        }
    }
}
