using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;

namespace Tenrank.Pieces;

/// <summary>
/// The sludge steps one square orthogonally, never attacks by moving, and leaves a goop on every
/// square it leaves. Its owner asks the server for the goop; both devices create it when the spawn
/// message comes back.
/// Its given name is `sludge`.
/// </summary>
public sealed class Sludge : Movement
{
    /// <summary>Down, up, left, right.</summary>
    private static readonly (int Dc, int Dr)[] Steps = { (0, -1), (0, 1), (-1, 0), (1, 0) };

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        foreach (var (dc, dr) in Steps)
        {
            var nc = c + dc;
            var nr = r + dr;
            if (!Board.OnBoard(nc, nr)) continue;
            var there = PieceAt(nc, nr);
            if (there is null || (!there.isVisable && there.color != color)) PlaceDot(nc, nr);
        }
    }

    public override void CanMoveHandler()
    {
        base.CanMoveHandler();
        var left = lastSquare?.Name;
        if (RulesDecide)
        {
            // The goop the rules left behind it, on the square they left it on.
            if (!MatchRules.TryTake(Tenrank.Rules.EventType.Spawned, h => h.By == Object.Name, out var made)) return;
            left = made.At;
        }
        if (!IsLocal || left is null) return;
        Client.Instance?.SendSpawnPiece(Player.FreeSpawnIdentifier("GOOP", Stage.Random) + " " + left + " " + SpawnSkin);
    }

    /// <summary>The only occupied square a sludge can step on holds a hidden enemy, which wins.</summary>
    public override void AttackHandler()
    {
        if (RulesDecide)
        {
            LostToHidden();
            return;
        }
        var there = PieceOn(targetSquare);
        if (there is null || ReferenceEquals(there, this)) return;
        there.KillFeed(there, this);
        Kill(this);
        there.MakeVis(this);
        ChangeTurn();
    }
}
