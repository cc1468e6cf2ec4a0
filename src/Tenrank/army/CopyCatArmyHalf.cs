using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>One half of the copycat pair: whichever half is moved, the other follows onto the
/// mirrored square, and a move is refused when either square is taken.
/// Its given name is `copyCatHalf`.</summary>
public abstract class CopyCatArmyHalf : BuilderPiece
{
    protected const string PairNeedsRoom = "The CopyCat needs its square and the mirrored one free.";

    /// <summary>The other half of the pair, while it stands.</summary>
    protected abstract CopyCatArmyHalf? Partner { get; }

    /// <summary>The mirrored square of the target: (7 − c, r).</summary>
    public SceneObject? GetMirror() => Mirror(ClosestSquare);

    internal static SceneObject? Mirror(SceneObject? square) =>
        square is { Name.Length: >= 2 } ? ArmyBuilder.At(7 - (square.Name[0] - '0'), square.Name[1] - '0') : null;

    public override void SwapFunction() { }

    /// <summary>Moves this half onto <paramref name="square"/> and its partner onto the mirror, or
    /// puts it back on its last square when either is taken (quietly when <paramref name="quiet"/>).</summary>
    protected void MovePair(SceneObject square, bool quiet)
    {
        if (lastSquare is not null)
        {
            if (square.Get<ArmySquareClick>() is not null)
            {
                var mirror = GetMirror();
                if (Occupant(square) is not null || Occupant(mirror) is not null)
                {
                    Object.Position = lastSquare.Position;
                    if (!quiet) ArmyNotice.Show(Stage, PairNeedsRoom);
                    return;
                }
                if (Partner is { } partner && mirror is not null) partner.FollowTo(mirror);
            }
            Unrecord(lastSquare);
        }
        lastSquare = square;
        Record(square);
        Object.Position = square.Position;
    }

    /// <summary>Moved by the other half: onto the mirror of its new square.</summary>
    internal void FollowTo(SceneObject mirror)
    {
        Object.Position = mirror.Position;
        Unrecord(lastSquare);
        lastSquare = mirror;
        ClosestSquare = mirror;
        Record(mirror);
        OrginizePieceByLayer();
    }
}
