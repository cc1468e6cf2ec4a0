namespace Tenrank.Rules;

/// <summary>
/// A position: every piece (live and dead, by stable index), which square each live piece stands
/// on, whose turn it is and how many turn changes there have been, what the side to move still owes
/// (a prince's second move, a capture chain), how the match ended, and the number the next spawned
/// piece will carry. Plain data: <see cref="Clone"/> and <see cref="CopyTo"/> copy two arrays.
/// </summary>
public sealed class Position
{
    private Piece[] pieces;
    private int count;
    // Piece index + 1 for each square; 0 is empty. A giant is recorded on all four of its squares.
    private readonly short[] board = new short[Square.Count];

    public Position(int capacity = 64) => pieces = new Piece[Math.Max(capacity, 4)];

    /// <summary>The side to act (meaningless once <see cref="IsDecided"/>).</summary>
    public Side ToMove { get; set; } = Side.White;

    /// <summary>Turn changes so far in this match; en passant reads it.</summary>
    public int TurnCount { get; set; }

    /// <summary>The piece that must act again before the turn passes, or −1.</summary>
    public int Pending { get; internal set; } = -1;

    public PendingReason PendingReason { get; internal set; }

    public bool IsDecided => EndReason != EndReason.None;

    /// <summary>The side that lost, once decided.</summary>
    public Side Loser { get; internal set; }

    public EndReason EndReason { get; internal set; }

    /// <summary>The number (1 to 999) the next piece created during the match gets: the device that
    /// asks for the piece draws it, so the caller sets it before applying the action.</summary>
    public int NextSpawnNumber { get; set; } = 1;

    /// <summary>The turn word as the devices keep it: "White", "Black", or empty once decided.</summary>
    public string TurnWord => IsDecided ? "" : ToMove.Word();

    /// <summary>Number of piece slots, dead ones included.</summary>
    public int Count => count;

    public ref readonly Piece this[int index] => ref pieces[index];

    internal ref Piece Mutable(int index) => ref pieces[index];

    /// <summary>The index of the live piece on a square, or −1.</summary>
    public int At(Square square) => board[square.Index] - 1;

    public int At(int column, int row) => board[column * Square.Rows + row] - 1;

    /// <summary>The live piece with this identifier, or −1.</summary>
    public int Find(string id)
    {
        for (var i = 0; i < count; i++)
            if (pieces[i].Alive && pieces[i].Id == id) return i;
        return -1;
    }

    /// <summary>Gives a piece the identifier a device chose for it: a spawned piece's number is drawn
    /// by the device that asks for it, and may be known only after the action was applied. One made
    /// and killed by that action is renamed too, so that its events name it as the devices do.</summary>
    public void Rename(int index, string id)
    {
        if ((uint)index >= (uint)count) return;
        pieces[index].Id = id;
    }

    /// <summary>Ends the match by a cause outside the board (a clock, a forfeit, an absence).</summary>
    public void Decide(Side loser, EndReason reason)
    {
        if (IsDecided || reason == EndReason.None) return;
        Loser = loser;
        EndReason = reason;
        Pending = -1;
        PendingReason = PendingReason.None;
    }

    /// <summary>Adds a live piece and records it on its square(s). A copycat host gets its clone on
    /// the mirrored square (see <see cref="AddCopyCat"/>).</summary>
    public int Add(in Piece piece)
    {
        if (piece.Kind == Kind.CopyCat && piece.Partner < 0) return AddCopyCat(piece);
        var index = Append(piece);
        if (pieces[index].Alive) Occupy(index);
        return index;
    }

    /// <summary>A copycat host and its clone, named after it, on the mirrored square.</summary>
    public int AddCopyCat(in Piece host)
    {
        var h = Append(host);
        var clone = Piece.Create(host.Id + "Clone", Kind.CopyCatClone, host.Side, host.Square.Mirror);
        clone.Skin = host.Skin;
        clone.Cooldown = host.Cooldown;
        clone.Partner = (short)h;
        var c = Append(clone);
        pieces[h].Partner = (short)c;
        Occupy(h);
        Occupy(c);
        return h;
    }

    private int Append(in Piece piece)
    {
        if (count == pieces.Length) Array.Resize(ref pieces, pieces.Length * 2);
        pieces[count] = piece;
        return count++;
    }

    /// <summary>The squares a piece covers: one, or four for a giant (anchor, right, upper right, up).</summary>
    public static int Cover(in Piece piece, Span<Square> into)
    {
        into[0] = piece.Square;
        if (!piece.IsGiant) return 1;
        var c = piece.Square.Column;
        var r = piece.Square.Row;
        into[1] = Square.At(c + 1, r);
        into[2] = Square.At(c + 1, r + 1);
        into[3] = Square.At(c, r + 1);
        return 4;
    }

    internal void Occupy(int index)
    {
        Span<Square> cover = stackalloc Square[4];
        var n = Cover(pieces[index], cover);
        for (var i = 0; i < n; i++) board[cover[i].Index] = (short)(index + 1);
    }

    internal void Vacate(int index)
    {
        Span<Square> cover = stackalloc Square[4];
        var n = Cover(pieces[index], cover);
        for (var i = 0; i < n; i++)
            if (board[cover[i].Index] == index + 1) board[cover[i].Index] = 0;
    }

    /// <summary>Moves a live piece's record to a new square (its anchor, for a giant).</summary>
    internal void Relocate(int index, Square to)
    {
        Vacate(index);
        pieces[index].Square = to;
        Occupy(index);
    }

    /// <summary>Takes a piece off the board for good.</summary>
    internal void Remove(int index)
    {
        Vacate(index);
        pieces[index].Alive = false;
    }

    internal void SetPending(int index, PendingReason reason)
    {
        Pending = index;
        PendingReason = index < 0 ? PendingReason.None : reason;
    }

    public Position Clone()
    {
        var copy = new Position(pieces.Length);
        CopyTo(copy);
        return copy;
    }

    /// <summary>Overwrites <paramref name="target"/> with this position, reusing its arrays.</summary>
    public void CopyTo(Position target)
    {
        if (target.pieces.Length < count) target.pieces = new Piece[pieces.Length];
        Array.Copy(pieces, target.pieces, count);
        target.count = count;
        Array.Copy(board, target.board, board.Length);
        target.ToMove = ToMove;
        target.TurnCount = TurnCount;
        target.Pending = Pending;
        target.PendingReason = PendingReason;
        target.Loser = Loser;
        target.EndReason = EndReason;
        target.NextSpawnNumber = NextSpawnNumber;
    }

    /// <summary>Whether two positions hold the same live pieces in the same state on the same squares,
    /// with the same turn, count, obligation and outcome. Slots are compared by identifier, so two
    /// positions built in different orders can be equal.</summary>
    public bool SameAs(Position other, out string difference)
    {
        difference = "";
        if (TurnWord != other.TurnWord || TurnCount != other.TurnCount || Loser != other.Loser && IsDecided)
        {
            difference = $"turn {TurnWord}/{TurnCount} against {other.TurnWord}/{other.TurnCount}";
            return false;
        }
        var owed = Pending >= 0 ? pieces[Pending].Id : "";
        var otherOwed = other.Pending >= 0 ? other[other.Pending].Id : "";
        if (owed != otherOwed || PendingReason != other.PendingReason)
        {
            difference = $"{PendingReason} {owed} owed against {other.PendingReason} {otherOwed}";
            return false;
        }
        var live = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref pieces[i];
            if (!p.Alive) continue;
            live++;
            var j = other.Find(p.Id);
            if (j < 0)
            {
                difference = $"{p.Id} is missing";
                return false;
            }
            ref readonly var q = ref other[j];
            if (p.Kind != q.Kind || p.Side != q.Side || p.Square != q.Square || p.Cooldown != q.Cooldown
                || p.Hidden != q.Hidden || p.Level != q.Level)
            {
                difference = $"{p.Id}: {Describe(p)} against {Describe(q)}";
                return false;
            }
        }
        var otherLive = 0;
        for (var i = 0; i < other.count; i++) if (other.pieces[i].Alive) otherLive++;
        if (live != otherLive)
        {
            difference = $"{live} live pieces against {otherLive}";
            return false;
        }
        return true;

        static string Describe(in Piece p) =>
            $"{p.Kind} {p.Side} {p.Square} cooldown {p.Cooldown}{(p.Hidden ? " hidden" : "")}{(p.Level > 0 ? $" level {p.Level}" : "")}";
    }
}
