using Tenrank.Rules;

namespace Tenrank.Search;

/// <summary>
/// How good a position is for one side, in hundredths of a pawn's worth of points (the army
/// points of the kind table, a pawn being 2): material, less for pieces still cooling down, pawns
/// nearer their far row, the king's neighbourhood (friends around it, enemies near it), and the
/// kinds whose worth is not their price — a succubus is a trap for whatever takes it, a bomb takes
/// its taker with it, a sniper with a clear column is a threat.
/// </summary>
public static class Evaluation
{
    public const int Mate = 1_000_000;

    /// <summary>The worth of one army point.</summary>
    private const int PointValue = 50;

    public static int For(Position p, Side side)
    {
        if (p.IsDecided) return p.Loser == side ? -Mate : Mate;
        var score = 0;
        Square whiteKing = Square.None, blackKing = Square.None;
        for (var i = 0; i < p.Count; i++)
        {
            ref readonly var piece = ref p[i];
            if (!piece.Alive) continue;
            if (piece.Kind == Kind.King)
            {
                if (piece.Side == Side.White) whiteKing = piece.Square;
                else if (piece.Side == Side.Black) blackKing = piece.Square;
            }
        }
        for (var i = 0; i < p.Count; i++)
        {
            ref readonly var piece = ref p[i];
            if (!piece.Alive || piece.Side == Side.Goop) continue;
            var value = Worth(piece);
            var sign = piece.Side == side ? 1 : -1;
            score += sign * value;
            var enemyKing = piece.Side == Side.White ? blackKing : whiteKing;
            if (!enemyKing.IsNone && piece.Kind != Kind.King)
            {
                // Pressure on the enemy king: pieces close to it count a little.
                var d = Math.Max(Math.Abs(piece.Square.Column - enemyKing.Column), Math.Abs(piece.Square.Row - enemyKing.Row));
                if (d <= 2) score += sign * (3 - d) * 12;
                if (piece.Kind == Kind.Sniper && piece.Square.Column == enemyKing.Column && ClearBetween(p, piece.Square, enemyKing))
                    score += sign * 60;
            }
        }
        score += KingShelter(p, whiteKing, Side.White) * (side == Side.White ? 1 : -1);
        score += KingShelter(p, blackKing, Side.Black) * (side == Side.Black ? 1 : -1);
        // The side to move has the move.
        score += p.ToMove == side ? 10 : -10;
        return score;
    }

    /// <summary>What a piece is worth where it stands.</summary>
    public static int Worth(in Piece piece)
    {
        var points = piece.Info.Points;
        var value = (int)(points * PointValue);
        switch (piece.Kind)
        {
            case Kind.King:
                return 0; // its loss ends the match; the search sees that
            case Kind.Pawn:
            case Kind.Checker:
                var advance = piece.Side == Side.White ? piece.Square.Row : Square.Rows - 1 - piece.Square.Row;
                value += advance * advance * 4;
                break;
            case Kind.Succubus:
                value = value * 3 / 4; // nobody wants to take it, so it is worth less as a fighter
                break;
            case Kind.Undead:
                value = 40;
                break;
            case Kind.Jester:
                value += 150; // the king's look-alike draws fire
                break;
        }
        if (piece.Cooldown > 0) value -= value * Math.Min((int)piece.Cooldown, 4) / 12;
        return value;
    }

    private static bool ClearBetween(Position p, Square from, Square to)
    {
        var step = Math.Sign(to.Row - from.Row);
        for (var r = from.Row + step; r != to.Row; r += step)
            if (p.At(from.Column, r) >= 0) return false;
        return true;
    }

    /// <summary>Friends around a king are worth a little; enemies next to it cost more.</summary>
    private static int KingShelter(Position p, Square king, Side side)
    {
        if (king.IsNone) return -Mate / 10;
        var score = 0;
        for (var dc = -1; dc <= 1; dc++)
        for (var dr = -1; dr <= 1; dr++)
        {
            if (dc == 0 && dr == 0 || !king.TryOffset(dc, dr, out var sq)) continue;
            var at = p.At(sq);
            if (at < 0) continue;
            score += p[at].Side == side ? 8 : -30;
        }
        return score;
    }
}
