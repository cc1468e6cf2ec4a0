using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Scenes;

/// <summary>
/// The developer positions: the match screen on two made-up armies (see
/// <see cref="MatchSample.HandOver"/>), seen from either side, with a behaviour of the position's own
/// on the match controller.
/// </summary>
internal static class SamplePosition
{
    /// <summary>Registers "NAME-white" and "NAME-black"; <paramref name="show"/> makes the behaviour
    /// for the local colour.</summary>
    public static void Register(Stage stage, string name, IReadOnlyList<string> whiteArmy, IReadOnlyList<string> blackArmy,
        Func<string, Behaviour> show)
    {
        foreach (var color in new[] { "White", "Black" })
            stage.RegisterScene(name + "-" + color.ToLowerInvariant(), s => Build(s, color, whiteArmy, blackArmy, show));
    }

    private static void Build(Stage stage, string localColor, IReadOnlyList<string> whiteArmy, IReadOnlyList<string> blackArmy,
        Func<string, Behaviour> show)
    {
        MatchSample.HandOver(localColor, whiteArmy, blackArmy);
        GameScreen.Build(stage);
        if (stage.Find("Player") is { } player) player.Add(show(localColor));
    }
}
