namespace Tenrank.Army;

/// <summary>A builder piece that only marks a giant's hit area; its template sets <see cref="BuilderPiece.isHitbox"/>,
/// which keeps it out of saved armies.</summary>
public sealed class HitBox : BuilderPiece
{
}
