using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Match;
using EventType = Tenrank.Rules.EventType;

namespace Tenrank.Pieces;

/// <summary>
/// The mage never walks: it swaps squares with any ally on the board (giants and copycat halves
/// excepted, whose squares are not their own to give). Its move travels as an ordinary update, acts
/// in place on both devices, starts no cooldown, and the turn passes two seconds after the swap.
/// Its given name is `mage`.
/// </summary>
public sealed class Mage : Movement
{
    /// <summary>The teleport effect, played at each swap.</summary>
    public Animator? TPGO;

    public override void PlacedHandler()
    {
        base.PlacedHandler();
        canMove = false;
        isMage = true;
    }

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        dotsPlaced = true;
        var home = CreateDot(Object.Position);
        TintDot(home, HomeDotColor);
        foreach (var ally in Player.Pieces.ToArray())
        {
            if (!CanSwapWith(ally)) continue;
            var at = ally.lastSquare!;
            var dot = CreateDot(ally.Object.Position);
            if (at.Get<Square>() is { } square) square.DotOnSquare = dot;
        }
    }

    private bool CanSwapWith(Movement piece) =>
        piece.Exists() && !ReferenceEquals(piece, this) && !piece.dying && piece.color == color
        && piece is not Giant && !KindOf.IsCopyCatHalf(piece) && piece.lastSquare.Exists();

    public override void AttackHandler()
    {
        TPGO?.Play("tp");
        var ally = RulesDecide ? SwappedAlly() : PieceOn(targetSquare);
        if (ally is null || ReferenceEquals(ally, this)) return;
        var from = lastSquare;
        Object.Position = ally.Object.Position;
        lastPieceMoved = Object.Name;
        KillFeed(this, ally);
        if (from is null) return;
        ally.Object.Position = from.Position;
        ally.targetSquare = from.Name;
        ally.setLastSquare();
        // The server records squares from updates only; the other device already knows from the swap.
        if (IsLocal) ally.SendUpdatePiece(from.Name);
        if (ally is Pawn or Checker) ally.UpgradePiece();
    }

    /// <summary>The ally the rules had this mage swap with: the piece moved in its swap's outcome. The
    /// swap is found by the squares it names, since another mage's swap moves this one too.</summary>
    private Movement? SwappedAlly()
    {
        var from = lastSquare?.Name;
        if (!MatchRules.TryTake(EventType.Moved, h => h.Piece == Object.Name && h.From == from && h.At == targetSquare, out var own)) return null;
        foreach (var h in MatchRules.EventsOf(own.Action))
            if (h.Type == EventType.Moved && h.Piece != Object.Name) return Named(h.Piece);
        return null;
    }

    /// <summary>Nothing: the turn passes through the delayed turn change of the swap.</summary>
    public override void HasMovedHandler() { }
}
