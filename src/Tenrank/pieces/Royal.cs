using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// What the king and the jester share: one step in any direction and castling with an unmoved
/// rook of their own, the rook following the royal piece before the turn passes. They differ in how far along
/// the row they look for a rook, in their deaths and in the jester's disguise.
/// </summary>
public abstract class Royal : Movement
{
    /// <summary>A castling was recognised for the move now being made.</summary>
    public bool castle;

    /// <summary>The rook that must follow the castling.</summary>
    public Movement? castleBoy;

    /// <summary>The square that rook must go to.</summary>
    public string castleTsquare = "";

    /// <summary>The highest j of the castling scan, which looks at the squares j + 1 away.</summary>
    protected abstract int CastleScanLimit { get; }

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        for (var dc = -1; dc <= 1; dc++)
        for (var dr = -1; dr <= 1; dr++)
            OfferSquare(c + dc, r + dr, skipOwnSquare: true);
        if (pieceMoved) return;
        ScanForRook(c, r, +1);
        ScanForRook(c, r, -1);
    }

    /// <summary>Walks the row away from the piece; at the first piece met, an unmoved rook of its own
    /// side gives a dot on the square next to it on this side.</summary>
    private void ScanForRook(int c, int r, int side)
    {
        for (var j = 0; j <= CastleScanLimit; j++)
        {
            var col = c + side * (j + 1);
            if (col < 0 || col > WIDTH_OF_BOARD) continue;
            var there = PieceAt(col, r);
            if (there is null) continue;
            if (IsCastlingRook(there)) PlaceDot(c + side * j, r);
            return;
        }
    }

    private bool IsCastlingRook(Movement piece) => piece.type == "rook" && !piece.pieceMoved && piece.color == color;

    public override void BeforeHasMovedHandler()
    {
        if (MatchRules.Knows(this))
        {
            // A castling the rules made takes its rook along to the square they gave it.
            if (MatchRules.CastlingRook(this) is { } rook && PieceOfSlot(rook.Piece) is { } castled)
            {
                Log.Write(rook.From.Column > rook.To.Column ? "CASTLE RIGHT" : "CASTLE LEFT");
                castleBoy = castled;
                castleTsquare = rook.To.Name;
                castle = true;
            }
        }
        else if (targetSquare.Length == 2 && lastSquare is { Name.Length: 2 })
        {
            var a = CharToInt(targetSquare[0]);
            var q = CharToInt(targetSquare[1]);
            var b = CharToInt(lastSquare.Name[0]);
            var p = CharToInt(lastSquare.Name[1]);
            if (b + 1 < a && q == p)
            {
                Log.Write("CASTLE RIGHT");
                NoteRook(a + 1, q, a - 1);
            }
            else if (a < b - 1 && q == p)
            {
                Log.Write("CASTLE LEFT");
                NoteRook(a - 1, q, a + 1);
            }
        }
        base.BeforeHasMovedHandler();
    }

    private void NoteRook(int rookColumn, int row, int rookTarget)
    {
        if (!Board.OnBoard(rookColumn, row)) return;
        if (PieceAt(rookColumn, row) is not { type: "rook" } rook || rook.color != color) return;
        castleBoy = rook;
        castleTsquare = Board.SquareName(rookTarget, row);
        castle = true;
    }

    public override void HasMovedHandler()
    {
        if (!castle)
        {
            base.HasMovedHandler();
            return;
        }
        castle = false;
        if (!castleBoy.Exists() || castleBoy!.dying)
        {
            // No rook left to follow: end the move as a plain one, or the turn would never pass.
            base.HasMovedHandler();
            return;
        }
        // The turn passes when the rook's own move ends; its owner's device sends that move from the
        // rook's next settle step, the other device waits for it to arrive.
        castleBoy.targetSquare = castleTsquare;
        castleBoy.doOnce = true;
        pieceMoved = true;
    }
}
