using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The knight: jumps in the L shape over anything between, and walks with four
/// direction states only. Its given name is `knight`.</summary>
public sealed class Knight : Movement
{
    /// <summary>The eight L steps, in the order the preview visits them.</summary>
    public static readonly (int Dc, int Dr)[] Jumps =
    {
        (1, 2), (-1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, 1), (-2, -1),
    };

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        foreach (var (dc, dr) in Jumps) OfferSquare(c + dc, r + dr);
    }

    public override void SetDirection()
    {
        if (animator is null) return;
        var state = JumpState(getClosestSquare()?.Name, targetSquare, Player.playerColor == "Black");
        if (state is not null) animator.Play(state);
    }

    /// <summary>The state of a jump by screen direction: "up" or "down" when the row changes by two,
    /// else "right" or "left" by the column; none when the column does not change either. The Black
    /// player's board is drawn turned, so the directions swap there.</summary>
    public static string? JumpState(string? from, string? to, bool turned)
    {
        if (from is not { Length: 2 } || to is not { Length: 2 }) return null;
        var dc = CharToInt(to[0]) - CharToInt(from[0]);
        var dr = CharToInt(to[1]) - CharToInt(from[1]);
        string? board = Math.Abs(dr) == 2 ? (dr > 0 ? "up" : "down")
            : dc > 0 ? "right" : dc < 0 ? "left" : null;
        return board is null ? null : turned ? Opposite(board) : board;
    }
}
