using System.Globalization;
using Tenrank.Server.Armies;

namespace Tenrank.Server.Matches;

/// <summary>
/// Turns two saved armies into the piece list of a match. White's army stands as saved on rows
/// 0-2; Black's is turned half a turn, (c, r) to (7 - c, 9 - r), so each player sees it as built
/// (a giant's anchor, the low corner of its block, becomes (6 - c, 8 - r)).
///
/// Identifiers are renumbered with one counter over both armies, always two digits, so no
/// identifier of the match contains another: the client finds the piece of a move by substring.
/// Copycat clones are left out; the client makes them next to their host.
/// </summary>
public static class MatchComposer
{
    private const int FirstNumber = 10;

    public static List<MatchPiece> Compose(string white, IReadOnlyList<string> whiteArmy, string black, IReadOnlyList<string> blackArmy)
    {
        var whiteError = ArmyRules.Parse(whiteArmy, out var whitePieces);
        if (whiteError is not null) throw new ArgumentException($"White's army is not playable: {whiteError}", nameof(whiteArmy));
        var blackError = ArmyRules.Parse(blackArmy, out var blackPieces);
        if (blackError is not null) throw new ArgumentException($"Black's army is not playable: {blackError}", nameof(blackArmy));

        var list = new List<MatchPiece>();
        var number = FirstNumber;
        foreach (var (owner, pieces, turned) in new[] { (white, whitePieces, false), (black, blackPieces, true) })
        {
            foreach (var p in pieces)
            {
                if (p.Code == ArmyRules.Clone) continue;
                var (c, r) = (p.Column, p.Row);
                if (turned) (c, r) = p.Code == ArmyRules.Giant ? (6 - c, 8 - r) : (7 - c, 9 - r);
                list.Add(new MatchPiece
                {
                    Seq = list.Count,
                    Id = p.Code + number.ToString(CultureInfo.InvariantCulture),
                    OriginalOwner = owner,
                    Owner = owner,
                    Square = $"{c}{r}",
                    Skin = p.Skin,
                });
                number++;
            }
        }
        return list;
    }
}
