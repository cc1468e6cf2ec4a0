using Tenrank.Rules;

namespace Tenrank.Search;

/// <summary>
/// A 64-bit key of a position for the transposition table: each live piece's kind, side, square,
/// cooldown and hidden flag, the side to move and what it still owes. Two positions with the same
/// key are treated as one; with 64 bits a false match is too rare to matter for the search.
/// </summary>
public static class Zobrist
{
    private const int Kinds = 32, Sides = 3, Cooldowns = 8;
    private static readonly ulong[] PieceKeys = Keys(Kinds * Sides * Square.Count, 1);
    private static readonly ulong[] CooldownKeys = Keys(Square.Count * Cooldowns, 2);
    private static readonly ulong[] HiddenKeys = Keys(Square.Count, 3);
    private static readonly ulong[] PendingKeys = Keys(Square.Count + 1, 4);
    private static readonly ulong BlackToMove = Keys(1, 5)[0];

    public static ulong Of(Position p)
    {
        var key = p.ToMove == Side.Black ? BlackToMove : 0;
        for (var i = 0; i < p.Count; i++)
        {
            ref readonly var piece = ref p[i];
            if (!piece.Alive) continue;
            var sq = piece.Square.Index;
            key ^= PieceKeys[((int)piece.Kind * Sides + (int)piece.Side) * Square.Count + sq];
            if (piece.Cooldown != 0) key ^= CooldownKeys[sq * Cooldowns + Math.Min(piece.Cooldown, (byte)(Cooldowns - 1))];
            if (piece.Hidden) key ^= HiddenKeys[sq];
            if (piece.Level > 1) key ^= CooldownKeys[sq * Cooldowns + (piece.Level & 7)] * 31;
        }
        if (p.Pending >= 0 && p[p.Pending].Alive) key ^= PendingKeys[p[p.Pending].Square.Index];
        return key;
    }

    private static ulong[] Keys(int count, int stream)
    {
        // Fixed keys (splitmix64), so that a search is the same from run to run.
        var state = 0x9E3779B97F4A7C15UL * (ulong)stream;
        var keys = new ulong[count];
        for (var i = 0; i < count; i++)
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            keys[i] = z ^ (z >> 31);
        }
        return keys;
    }
}
