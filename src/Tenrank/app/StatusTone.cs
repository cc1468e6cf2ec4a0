using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.App;

/// <summary>What a status-line text tells the player.</summary>
public enum StatusKind { Neutral, Success, Failure }

/// <summary>
/// Colours the status line by what its text says: progress in a calm ink, good news in green,
/// failures in red. The connection and the server write only the text, so the colour follows it.
/// </summary>
public sealed class StatusTone : Behaviour
{
    public Rgba Neutral;
    public Rgba Success;
    public Rgba Failure;

    // The client's progress texts and the server's own words for a good outcome; anything else
    // the line shows is a refusal or a fault.
    private static readonly HashSet<string> Progress = new(StringComparer.Ordinal)
    {
        "", "Connecting to server...", "Loading...",
    };
    private static readonly HashSet<string> Good = new(StringComparer.Ordinal)
    {
        "Connected!", "Account created", "Login successful",
    };

    public static StatusKind KindOf(string? text) =>
        text is null || Progress.Contains(text) ? StatusKind.Neutral
        : Good.Contains(text) ? StatusKind.Success
        : StatusKind.Failure;

    public Rgba ColorOf(string? text) => KindOf(text) switch
    {
        StatusKind.Success => Success,
        StatusKind.Failure => Failure,
        _ => Neutral,
    };

    protected override void Awake() => Apply();

    // Late in the frame's order (the line is made after the client), so a text set this frame
    // shows in its colour at once.
    protected override void Tick() => Apply();

    private void Apply()
    {
        if (Object.Get<Label>() is { } label) label.Color = ColorOf(label.Text);
    }
}
