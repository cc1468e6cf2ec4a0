namespace Tenrank.Match;

/// <summary>
/// What the match's presentation (the last-move marks, the sounds, the end banner's details) hears
/// of the play, told by the pieces as they act. Listeners come and go with the match screen.
/// </summary>
public static class MatchSignals
{
    /// <summary>A piece starts an action: a walk from one square to another, or an action in place
    /// (a shot, a swap, a disable, a summon) from its square at a target.</summary>
    public static event Action<Movement, string, string, bool>? Acted;

    /// <summary>A piece begins to die.</summary>
    public static event Action<Movement>? Died;

    /// <summary>The match is decided: the losing colour, and the end banner made for it (if any).</summary>
    public static event Action<string, Engine.SceneObject?>? Decided;

    public static void Act(Movement piece, string from, string to, bool inPlace) => Acted?.Invoke(piece, from, to, inPlace);

    public static void Die(Movement piece) => Died?.Invoke(piece);

    public static void Decide(string loser, Engine.SceneObject? banner) => Decided?.Invoke(loser, banner);
}
