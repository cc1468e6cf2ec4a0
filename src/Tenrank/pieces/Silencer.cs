using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The silencer never moves: it picks any visible, ready enemy on the board and gives it a cooldown
/// as long as its own, then waits that long itself. Each device applies the disable from the move it
/// plays; the victim's owner reports the victim's cooldown as it counts down.
/// Its given name is `silencer`.
/// </summary>
public sealed class Silencer : Movement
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
        var here = getClosestSquare();
        if (here is null) return;
        var home = CreateDot(here.Position);
        TintDot(home, HomeDotColor);
        home.Name = Object.Name + "dot";
        foreach (var enemy in Player.Pieces.ToArray())
        {
            if (!CanDisable(enemy)) continue;
            foreach (var square in SquaresOf(enemy))
            {
                var dot = CreateDot(square.Position);
                TintDot(dot, CaptureDotColor);
                if (square.Get<Square>() is { } sq) sq.DotOnSquare = dot;
            }
        }
    }

    protected override void PlaceRuleHomeDot()
    {
        if (getClosestSquare() is not { } here) return;
        var home = CreateDot(here.Position);
        TintDot(home, HomeDotColor);
        home.Name = Object.Name + "dot";
    }

    private bool CanDisable(Movement piece) =>
        piece.Exists() && !piece.dying && piece.color != color && piece is not Undead and not Goop
        && piece.isVisable && piece.cooldownCount == 0 && piece.lastSquare.Exists();

    /// <summary>The squares a piece can be chosen by: its own, or all four of a giant's block.</summary>
    private static IEnumerable<SceneObject> SquaresOf(Movement piece)
    {
        if (piece is not Giant || piece.targetSquare.Length != 2)
        {
            yield return piece.lastSquare!;
            yield break;
        }
        var c = CharToInt(piece.targetSquare[0]);
        var r = CharToInt(piece.targetSquare[1]);
        foreach (var (dc, dr) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
        {
            if (!Board.OnBoard(c + dc, r + dr)) continue;
            var square = Board.squares[c + dc][r + dr];
            // A giant records itself on every square of its block.
            if (ReferenceEquals(square.Get<Square>()?.PieceOnSquare, piece.Object)) yield return square;
        }
    }

    /// <summary>Nothing: the disable passes the turn through its delayed turn change. Passing it here
    /// as well would count every cooldown down twice (the victim would lose nothing) and, two seconds
    /// on, change the turn again in the middle of the opponent's move.</summary>
    public override void HasMovedHandler() { }

    public override void AttackHandler()
    {
        if (RulesDecide)
        {
            // The pieces the rules had it hold: its target, and the target's pair.
            var held = MatchRules.TakeAll(Tenrank.Rules.EventType.CooldownChanged, h => h.By == Object.Name);
            var first = true;
            foreach (var h in held)
            {
                if (Named(h.Piece) is not { } piece) continue;
                if (first) KillFeed(this, piece);
                first = false;
                piece.cooldownCount = h.Value;
            }
            return;
        }
        var victim = PieceOn(targetSquare);
        if (victim is null || victim.color == color) return;
        KillFeed(this, victim);
        victim.cooldownCount = cooldown;
        // A pair moves as one, so a disable holds both halves; the host's countdown is the one the
        // server records.
        if ((victim as IPairedPiece)?.Partner is { } partner && partner.Exists()) partner.cooldownCount = cooldown;
    }
}
