namespace Tenrank.Rules;

/// <summary>The actions one kind offers from where its piece stands, before the side-wide rules
/// (cooldowns, a pending second move or chain, the forced capture) are applied.</summary>
internal interface IKindMoves
{
    void Add(Position position, int piece, ActionBuffer into);
}
