namespace Tenrank.Rules;

/// <summary>
/// One legal action: which piece (by index in the position), what it does, the square it names,
/// and a second square some types need (the castling rook, the jumped piece, the pawn taken en
/// passant). <see cref="Capture"/> is what the mover's side sees: a visible enemy on the target.
/// </summary>
public readonly record struct Action(short Piece, ActionType Type, Square To, Square Extra, bool Capture)
{
    /// <summary>The devices send it as an action in place (op 69) rather than a move (op 40).</summary>
    public bool InPlace => Type is ActionType.Shot or ActionType.Disable or ActionType.Summon;

    public static Action Move(int piece, Square to, bool capture) => new((short)piece, ActionType.Move, to, Square.None, capture);

    public override string ToString() => $"{Piece}:{Type} {To}{(Extra.IsNone ? "" : "/" + Extra)}{(Capture ? " x" : "")}";
}
