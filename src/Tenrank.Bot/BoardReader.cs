using System.Globalization;
using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Rules;

namespace Tenrank.Bot;

/// <summary>
/// The match as this device's board shows it, as a position of the rules: every live piece as its
/// game piece string (identifier, square, owner, cooldown, action byte), the turn and the turn count.
/// A copycat's clone comes with its host, and a shot in flight is left out. The board knows where a
/// hidden enemy ghost stands (it resolves what runs into one); <see cref="RuleBook.ViewFor"/> takes
/// that out again before the search sees it.
/// </summary>
public static class BoardReader
{
    public static Position Read()
    {
        var lines = new List<string>();
        foreach (var p in Player.Pieces)
        {
            if (!p.Exists() || p.dying || p is Tenrank.Pieces.Bullet || p.Object.Name.EndsWith("Clone", StringComparison.Ordinal)) continue;
            // Goop is nobody's, but a game piece string names a player; its kind makes it nobody's again.
            var owner = p.color == "Black" ? Player.Player2Name : Player.Player1Name;
            // A ghost's action byte is brought up to date only when it sends: its visibility is read as it is.
            var action = p is Tenrank.Pieces.Ghost ? (p.isVisable ? 0 : 1) : p.action;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{p.Object.Name} {p.targetSquare} 1 {owner} {p.cooldownCount} {action}"));
        }
        return GamePieceStrings.Read(lines, Player.Player1Name, Player.Player2Name, restoring: true, Movement.turn, Player.turnCount);
    }

    /// <summary>What the side of this device can see of it.</summary>
    public static Position View() => RuleBook.ViewFor(Read(), Player.playerColor == "Black" ? Side.Black : Side.White);
}
