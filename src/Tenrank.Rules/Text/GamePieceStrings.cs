using System.Globalization;

namespace Tenrank.Rules;

/// <summary>
/// Reads and writes a position as the server's game piece strings, "identifier square skin owner
/// cooldown action" (one per piece), so that a new match, a rejoin, a stored match and a test start
/// from the same text. A copycat is listed by its host alone (its clone stands on the mirrored
/// square); a giant by its anchor, the lower-left square of its block; goop under the name of the
/// player whose sludge left it, though it belongs to nobody.
/// </summary>
public static class GamePieceStrings
{
    /// <summary>
    /// Builds a position. Lines whose owner is neither player, whose identifier names no kind or
    /// whose square is not a square are skipped. With <paramref name="restoring"/> (a rejoin) the
    /// action bytes bring back each kind's state — a ghost's visibility, a berserker's level, a pawn
    /// open to en passant (as moved), a prince between its two moves, a checker in a chain — else
    /// the match is new: ghosts start hidden and berserkers at level 1.
    /// </summary>
    public static Position Read(IEnumerable<string> lines, string white, string black, bool restoring = false,
        string turn = "White", int turnCount = 0)
    {
        var position = new Position
        {
            ToMove = turn.StartsWith("Black", StringComparison.Ordinal) ? Side.Black : Side.White,
            TurnCount = turnCount,
        };
        var owed = new List<(int Piece, PendingReason Reason)>();
        foreach (var line in lines)
        {
            if (!TryRead(line, white, black, restoring, out var piece, out var action)) continue;
            if (Occupied(position, piece)) continue;
            var index = position.Add(piece);
            if (!restoring || piece.Side != position.ToMove) continue;
            if (piece.Kind == Kind.Prince && action == 1) owed.Add((index, PendingReason.PrinceSecondMove));
            if (piece.IsDraughts && action == 1) owed.Add((index, PendingReason.CaptureChain));
        }
        foreach (var (piece, reason) in owed)
        {
            if (reason == PendingReason.CaptureChain && !DraughtsMoves.CanJump(position, piece)) continue;
            position.SetPending(piece, reason);
            break;
        }
        return position;
    }

    // Two pieces never share a square: a later one that would stand on an earlier one is left out.
    private static bool Occupied(Position position, in Piece piece)
    {
        Span<Square> cover = stackalloc Square[4];
        var n = Position.Cover(piece, cover);
        for (var i = 0; i < n; i++)
            if (position.At(cover[i]) >= 0) return true;
        if (piece.Kind == Kind.CopyCat && position.At(piece.Square.Mirror) >= 0) return true;
        return false;
    }

    private static bool TryRead(string line, string white, string black, bool restoring, out Piece piece, out byte action)
    {
        piece = default;
        action = 0;
        var t = line.Split(' ');
        if (t.Length < 6) return false;
        var kind = KindTable.FromIdentifier(t[0]);
        if (kind == Kind.None || !Square.TryParse(t[1], out var square)) return false;
        Side side;
        if (t[3] == black) side = Side.Black;
        else if (t[3] == white) side = Side.White;
        else return false;
        if (kind == Kind.Giant && (square.Column > 6 || square.Row > 8)) return false;
        piece = Piece.Create(t[0], kind, kind == Kind.Goop ? Side.Goop : side, square);
        piece.Raiser = side;
        piece.Skin = t[2] == "2" ? (byte)2 : (byte)1;
        piece.Cooldown = ReadByte(t[4], 4);
        action = ReadByte(t[5], kind == Kind.Berserker ? 9 : 4);
        if (kind == Kind.Ghost) piece.Hidden = !restoring || action != 0;
        if (!restoring) return true;
        switch (kind)
        {
            case Kind.Berserker:
                piece.Level = action == 0 ? (byte)1 : action;
                break;
            case Kind.Pawn:
                // Byte 2, exposed to en passant when stored, is moved; the turn it was exposed on is
                // not stored, so it is not exposed any more.
                piece.Moved = action is 1 or 2;
                break;
            case Kind.Ghost or Kind.Prince or Kind.Checker or Kind.KingChecker:
                break;
            default:
                piece.Moved = action == 1;
                break;
        }
        return true;
    }

    /// <summary>The byte of a cooldown or action token: "0" up to <paramref name="max"/>, anything
    /// else 0.</summary>
    private static byte ReadByte(string text, int max) =>
        byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b <= max ? b : (byte)0;

    /// <summary>The game piece strings of every live piece (clones left out), in slot order.</summary>
    public static List<string> Write(Position position, string white, string black)
    {
        var lines = new List<string>();
        for (var i = 0; i < position.Count; i++)
        {
            ref readonly var p = ref position[i];
            if (!p.Alive || p.Kind is Kind.CopyCatClone or Kind.None) continue;
            var owner = (p.Side == Side.Goop ? p.Raiser : p.Side) == Side.Black ? black : white;
            lines.Add(string.Join(' ', p.Id, p.Square.Name, p.Skin == 2 ? "2" : "1", owner,
                p.Cooldown.ToString(CultureInfo.InvariantCulture), ActionByte(position, i).ToString(CultureInfo.InvariantCulture)));
        }
        return lines;
    }

    /// <summary>
    /// The special-action byte of a piece as its updates carry it: a pawn 2 while open to en passant,
    /// 1 once moved; a ghost 1 while hidden; a berserker its level; a prince 1 between its two moves;
    /// a draughts piece 1 in the middle of a chain; any other piece 1 once it has moved.
    /// </summary>
    public static byte ActionByte(Position position, int piece)
    {
        ref readonly var p = ref position[piece];
        return p.Kind switch
        {
            Kind.Pawn => PawnMoves.IsExposed(position, piece) ? (byte)2 : p.Moved ? (byte)1 : (byte)0,
            Kind.Ghost => p.Hidden ? (byte)1 : (byte)0,
            Kind.Berserker => p.Level,
            Kind.Prince => position.Pending == piece && position.PendingReason == PendingReason.PrinceSecondMove ? (byte)1 : (byte)0,
            Kind.Checker or Kind.KingChecker => position.Pending == piece && position.PendingReason == PendingReason.CaptureChain ? (byte)1 : (byte)0,
            _ => p.Moved ? (byte)1 : (byte)0,
        };
    }
}
