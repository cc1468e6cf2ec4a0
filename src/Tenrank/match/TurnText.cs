using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>A label that says "Your Turn" when the local player is to act.</summary>
public sealed class TurnText : Behaviour
{
    public static TurnText? Instance { get => MatchState.Current.TurnText; set => MatchState.Current.TurnText = value; }

    protected override void Awake() => Instance = this;

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void TurnChange()
    {
        if (Object.Get<Label>() is { } label) label.Text = Movement.turn == Player.playerColor ? "Your Turn" : "";
    }
}
