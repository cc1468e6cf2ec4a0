#pragma warning disable CS8981 // kinds keep the class names the match gives them
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The king: its death decides the match against its owner. It sees a rook anywhere
/// along its row.</summary>
public sealed class king : Royal
{
    protected override int CastleScanLimit => 6;

    public override void Die()
    {
        base.Die();
        Wins(color);
    }
}
