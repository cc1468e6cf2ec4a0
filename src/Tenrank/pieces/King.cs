using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The king: its death decides the match against its owner. It sees a rook anywhere
/// along its row. Its given name is `king`.</summary>
public sealed class King : Royal
{
    protected override int CastleScanLimit => 6;

    public override void Die()
    {
        base.Die();
        ShowEnd(color);
    }
}
