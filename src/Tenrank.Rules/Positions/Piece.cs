namespace Tenrank.Rules;

/// <summary>
/// One piece of a position, plain data. A giant stands on the 2 × 2 block whose lower-left corner
/// is <see cref="Square"/>; a copycat's halves are two pieces that name each other as
/// <see cref="Partner"/>. A dead piece keeps its slot (so that event indices stay valid) with
/// <see cref="Alive"/> false.
/// </summary>
public struct Piece
{
    /// <summary>Turn count of a pawn that never made its double step.</summary>
    public const int NoDoubleStep = -2;

    public string Id;
    public Kind Kind;
    public Side Side;
    public Square Square;
    /// <summary>Turn changes left before the piece may act again; 0 is ready.</summary>
    public byte Cooldown;
    /// <summary>The berserker's level, 1 to 9 (its reach); 0 for other kinds.</summary>
    public byte Level;
    /// <summary>Invisible to the opponent (only a ghost ever is).</summary>
    public bool Hidden;
    /// <summary>Has completed a move in this match (pawns' double step, castling).</summary>
    public bool Moved;
    public bool Alive;
    /// <summary>The look the owner chose ("1" or "2"); kept for the game piece string.</summary>
    public byte Skin;
    /// <summary>The other half of a copycat, or −1.</summary>
    public short Partner;
    /// <summary>For a pawn, the turn count at its double step (it may be taken en passant while the
    /// count is one more), else <see cref="NoDoubleStep"/>.</summary>
    public int DoubleStepTurn;
    /// <summary>For goop, the side whose sludge left it: nobody's, but its game piece string names
    /// that player, as the server stores it.</summary>
    public Side Raiser;

    public readonly KindInfo Info => KindTable.Of(Kind);

    public readonly bool IsGiant => Kind == Kind.Giant;

    public readonly bool IsCopyCatHalf => Kind is Kind.CopyCat or Kind.CopyCatClone;

    public readonly bool IsDraughts => Kind is Kind.Checker or Kind.KingChecker;

    public readonly bool IsRoyal => Kind is Kind.King or Kind.Jester;

    public static Piece Create(string id, Kind kind, Side side, Square square) => new()
    {
        Id = id,
        Kind = kind,
        Side = side,
        Square = square,
        Alive = true,
        Skin = 1,
        Partner = -1,
        Level = kind == Kind.Berserker ? (byte)1 : (byte)0,
        DoubleStepTurn = NoDoubleStep,
    };

    public override readonly string ToString() => $"{Id} {Square} {Side}";
}
