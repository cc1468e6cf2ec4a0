namespace Tenrank.Rules;

/// <summary>
/// The rules' three answers: the legal actions (of a side, or of one piece), the result of an action
/// (the position changes in place and the events say what happened, in order), and what one side
/// can see. Nothing here waits, draws a random number or reads a clock.
/// </summary>
public static class RuleBook
{
    /// <summary>Fills <paramref name="into"/> (cleared first) with every legal action of the side to
    /// move. Allocates nothing once the buffer has grown to the position's needs.</summary>
    public static void LegalActions(Position position, ActionBuffer into)
    {
        into.Clear();
        if (position.IsDecided) return;
        if (position.Pending >= 0)
        {
            AddOwed(position, into);
            return;
        }
        var side = position.ToMove;
        for (var i = 0; i < position.Count; i++)
        {
            ref readonly var piece = ref position[i];
            // A copycat's pair moves are listed once, from its host.
            if (!piece.Alive || piece.Side != side || piece.Kind == Kind.CopyCatClone || !IsReady(position, i)) continue;
            piece.Info.Moves.Add(position, i, into);
        }
        // A side that can capture with a draughts piece must.
        if (into.Any(0, ActionType.Jump)) into.KeepOnly(0, ActionType.Jump);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the legal actions of one piece: what
    /// its preview shows. Empty when it is not that piece's side's turn, the piece is cooling down,
    /// another piece owes a move, or the side must capture with a draughts piece and this one cannot.</summary>
    public static void LegalActions(Position position, int piece, ActionBuffer into)
    {
        into.Clear();
        if (position.IsDecided || piece < 0 || piece >= position.Count) return;
        ref readonly var p = ref position[piece];
        if (!p.Alive || p.Side != position.ToMove || !IsReady(position, piece)) return;
        if (position.Pending >= 0)
        {
            if (position.Pending == piece) AddOwed(position, into);
            return;
        }
        if (MustCapture(position, position.ToMove) && !p.IsDraughts) return;
        p.Info.Moves.Add(position, piece, into);
        if (into.Any(0, ActionType.Jump)) into.KeepOnly(0, ActionType.Jump);
        else if (p.IsDraughts && MustCapture(position, position.ToMove)) into.Clear();
    }

    /// <summary>Whether the side has a ready draughts piece that can jump: then it may only jump.</summary>
    public static bool MustCapture(Position position, Side side)
    {
        for (var i = 0; i < position.Count; i++)
        {
            ref readonly var p = ref position[i];
            if (p.Alive && p.Side == side && p.IsDraughts && p.Cooldown == 0 && DraughtsMoves.CanJump(position, i)) return true;
        }
        return false;
    }

    private static void AddOwed(Position position, ActionBuffer into)
    {
        var owed = position.Pending;
        if (!position[owed].Alive) return;
        position[owed].Info.Moves.Add(position, owed, into);
        if (position.PendingReason == PendingReason.CaptureChain) into.KeepOnly(0, ActionType.Jump);
    }

    /// <summary>Ready to act: no cooldown, and for a copycat half none on its partner either.</summary>
    private static bool IsReady(Position position, int piece)
    {
        ref readonly var p = ref position[piece];
        if (p.Cooldown != 0) return false;
        return p.Partner < 0 || !position[p.Partner].Alive || position[p.Partner].Cooldown == 0;
    }

    /// <summary>Whether the action is one of the legal actions of its piece.</summary>
    public static bool IsLegal(Position position, in Action action)
    {
        var buffer = Scratch;
        LegalActions(position, action.Piece, buffer);
        foreach (ref readonly var a in buffer.AsSpan())
            if (a.Type == action.Type && a.To == action.To && a.Extra == action.Extra) return true;
        return false;
    }

    /// <summary>
    /// The legal action a device's message names: a piece (by identifier), the square of its
    /// piece-update string, and whether it came as an action in place. A copycat clone's move comes
    /// under its host's name with the host's square; a disabled giant may be named by any of its
    /// four squares. False when no legal action matches.
    /// </summary>
    public static bool TryFind(Position position, string id, Square square, bool inPlace, out Action action)
    {
        action = default;
        var piece = position.Find(id);
        if (piece < 0) return false;
        var buffer = Scratch;
        LegalActions(position, piece, buffer);
        foreach (ref readonly var a in buffer.AsSpan())
        {
            if (a.InPlace != inPlace) continue;
            if (a.To == square || (a.Type == ActionType.Disable && Covers(position, position.At(square), a.To)))
            {
                action = a;
                return true;
            }
        }
        return false;
    }

    private static bool Covers(Position position, int occupant, Square anchor) =>
        occupant >= 0 && position[occupant].Square == anchor;

    [ThreadStatic] private static ActionBuffer? scratch;

    private static ActionBuffer Scratch => scratch ??= new ActionBuffer();

    /// <summary>Carries out a legal action on <paramref name="position"/> and lists what happened in
    /// <paramref name="events"/> (cleared first). The caller sets <see cref="Position.NextSpawnNumber"/>
    /// to the number a piece made by this action is to carry. The action is not checked: see
    /// <see cref="IsLegal"/>.</summary>
    public static void Apply(Position position, in Action action, EventList events) =>
        Resolver.Apply(position, action, events);

    /// <summary>The position after an action, leaving <paramref name="position"/> as it was.</summary>
    public static Position Play(Position position, in Action action, EventList events)
    {
        var next = position.Clone();
        Apply(next, action, events);
        return next;
    }

    /// <summary>What <paramref name="side"/> can see: the position without the opponent's hidden
    /// ghosts (their slots stay, empty, so that indices still match), and with the opponent's
    /// jesters as the kings they look like on its screen.</summary>
    public static Position ViewFor(Position position, Side side)
    {
        var view = position.Clone();
        for (var i = 0; i < view.Count; i++)
        {
            ref readonly var p = ref view[i];
            if (!p.Alive || p.Side == side) continue;
            if (p.Kind == Kind.Jester) view.Mutable(i).Kind = Kind.King;
            if (!p.Hidden) continue;
            view.Remove(i);
            ref var gone = ref view.Mutable(i);
            gone.Id = "";
            gone.Kind = Kind.None;
        }
        return view;
    }
}
