using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Net;
using EventType = Tenrank.Rules.EventType;

namespace Tenrank.Pieces;

/// <summary>
/// The devil never moves: it raises an undead minion on any free square of the board and then
/// cools down. Its owner asks the server for the minion; both devices create it when the spawn
/// message comes back.
/// Its given name is `devil`.
/// </summary>
public sealed class Devil : Movement
{
    public override void PlacedHandler()
    {
        base.PlacedHandler();
        canMove = false;
    }

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        dotsPlaced = true;
        if (lastSquare is null) return;
        var home = CreateDot(lastSquare.Position);
        TintDot(home, HomeDotColor);
        for (var c = 0; c <= WIDTH_OF_BOARD; c++)
        for (var r = 0; r <= HEIGHT_OF_BOARD; r++)
        {
            var there = PieceAt(c, r);
            if (there is null || !there.isVisable) PlaceDot(c, r);
        }
    }

    public override void AttackHandler()
    {
        // A hidden piece on the square is shown and keeps its square: a minion would stand on top of it.
        if (RulesDecide)
        {
            if (MatchRules.TryTake(EventType.Revealed, h => h.By == Object.Name, out var shown)) Named(shown.Piece)?.MakeVis(this);
            else if (MatchRules.TryTake(EventType.Spawned, h => h.By == Object.Name, out var raised) && IsLocal)
                Client.Instance?.SendSpawnPiece(Player.FreeSpawnIdentifier("Undead", Stage.Random) + " " + raised.At + " " + SpawnSkin);
        }
        else if (PieceOn(targetSquare) is { isVisable: false } hidden) hidden.MakeVis(this);
        else if (IsLocal) Client.Instance?.SendSpawnPiece(Player.FreeSpawnIdentifier("Undead", Stage.Random) + " " + targetSquare + " " + SpawnSkin);
        if (lastSquare is not null) targetSquare = lastSquare.Name;
    }

    /// <summary>Nothing: the summon passes the turn through its delayed turn change.</summary>
    public override void HasMovedHandler() { }
}
