/*
 * Lists White's moves on a fixed chess position as a yardstick for the speed of other code. The
 * constructor fills the board from the placement text, and Generate scans it, handing each piece
 * to Steps or Slides. These write into the shared moves buffer from index n and return the new
 * count, which the caller must carry on.
 */
namespace Tenrank.Rules.Bench;

/// <summary>
/// The comparison: a plain chess move generator of the usual array ("0x88") kind, listing the
/// pseudo-legal moves of the side to move into a reusable buffer, on a well-known middle-game
/// position (48 legal moves for White; 46 listed here, as castling is left out).
/// </summary>
public sealed class ChessReference
{
    private const int Empty = 0;
    /// <summary>
    /// Sixteen cells to a rank, of which the first eight are squares. A square is rank * 16 + file,
    /// and an index with a bit of 0x88 set is off the board.
    /// </summary>
    private readonly int[] board = new int[128];
    /// <summary>
    /// Refilled from index 0 by each Generate, with no check for room beyond the array's own
    /// bounds.
    /// </summary>
    private readonly int[] moves = new int[256];

    private static readonly int[] KnightSteps = { 33, 31, 18, 14, -33, -31, -18, -14 };
    private static readonly int[] KingSteps = { 1, -1, 16, -16, 17, 15, -17, -15 };
    private static readonly int[] RookSteps = { 1, -1, 16, -16 };
    private static readonly int[] BishopSteps = { 17, 15, -17, -15 };
    private static readonly int[] PawnCaptures = { 15, 17 };

    // Pieces: 1 pawn, 2 knight, 3 bishop, 4 rook, 5 queen, 6 king; Black negative.
    public ChessReference(string placement = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R")
    {
        // The text starts at the top rank, so rank counts down from 7 at each slash.
        var rank = 7;
        var file = 0;
        foreach (var ch in placement)
        {
            if (ch == '/') { rank--; file = 0; continue; }
            if (char.IsDigit(ch)) { file += ch - '0'; continue; }
            // The place in the string plus one is the piece number: 'n' is at 1, so a knight is 2.
            var kind = "pnbrqk".IndexOf(char.ToLowerInvariant(ch)) + 1;
            board[rank * 16 + file] = char.IsUpper(ch) ? kind : -kind;
            file++;
        }
    }

    /// <summary>White's pseudo-legal moves; returns how many.</summary>
    public int Generate()
    {
        var n = 0;
        for (var from = 0; from < 128; from++)
        {
            // Jumps the off-board half of a rank: from 8 it goes to 15, and the loop's increment
            // makes it 16, the next rank's first square.
            if ((from & 0x88) != 0) { from += 7; continue; }
            var piece = board[from];
            if (piece <= 0) continue;
            switch (piece)
            {
                case 1:
                    var one = from + 16;
                    if ((one & 0x88) == 0 && board[one] == Empty)
                    {
                        // A move packs both squares in one number: from 20 to 36 is 20 * 256 + 36
                        // = 5156.
                        moves[n++] = from << 8 | one;
                        // Only from the second rank (index 1), and only inside the test that the
                        // square in between is empty.
                        if (from >> 4 == 1 && board[one + 16] == Empty) moves[n++] = from << 8 | (one + 16);
                    }
                    foreach (var side in PawnCaptures)
                    {
                        var to = from + side;
                        if ((to & 0x88) == 0 && board[to] < 0) moves[n++] = from << 8 | to;
                    }
                    break;
                case 2: n = Steps(from, KnightSteps, n); break;
                case 3: n = Slides(from, BishopSteps, n); break;
                case 4: n = Slides(from, RookSteps, n); break;
                // A queen is a bishop and a rook: the inner call runs first, and its count is
                // where the outer one goes on writing.
                case 5: n = Slides(from, RookSteps, Slides(from, BishopSteps, n)); break;
                case 6: n = Steps(from, KingSteps, n); break;
            }
        }
        return n;
    }

    private int Steps(int from, int[] steps, int n)
    {
        foreach (var s in steps)
        {
            var to = from + s;
            // The mask comes first because it also rejects negative targets, which would otherwise
            // index outside the array.
            if ((to & 0x88) == 0 && board[to] <= 0) moves[n++] = from << 8 | to;
        }
        return n;
    }

    private int Slides(int from, int[] steps, int n)
    {
        foreach (var s in steps)
        {
            for (var to = from + s; (to & 0x88) == 0; to += s)
            {
                // A White piece blocks before its square is listed; a Black one is listed as a
                // capture and then ends the slide.
                if (board[to] > 0) break;
                moves[n++] = from << 8 | to;
                if (board[to] < 0) break;
            }
        }
        return n;
    }
}
