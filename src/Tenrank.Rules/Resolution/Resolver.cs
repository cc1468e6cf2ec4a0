namespace Tenrank.Rules;

/// <summary>
/// Carries one action out on a position: the action's own effect, what the deaths it causes set
/// off (a pair falling together, a succubus winning its killer over, goop taking its taker along,
/// bombs going off), then exactly one of: the turn kept by the same side, the turn passed with its
/// effects (cooldowns counting down, ghosts next to an enemy king showing, the new side's minions
/// advancing), or the end of the match.
/// </summary>
internal ref struct Resolver
{
    private const int MaxBlasts = 32;

    private readonly Position p;
    private readonly EventList events;
    private readonly Side acting;
    private Span<int> blasts;
    private int blastCount;

    private Resolver(Position position, EventList events, Span<int> blastQueue)
    {
        p = position;
        this.events = events;
        acting = position.ToMove;
        blasts = blastQueue;
        blastCount = 0;
    }

    public static void Apply(Position position, in Action action, EventList events)
    {
        events.Clear();
        Span<int> queue = stackalloc int[MaxBlasts * 3];
        var r = new Resolver(position, events, queue);
        r.Run(action);
    }

    private void Run(in Action a)
    {
        int m = a.Piece;
        var keep = PendingReason.None;
        var kind = p[m].Kind;
        switch (a.Type)
        {
            case ActionType.Castle:
                Castle(m, a.To, a.Extra);
                break;
            case ActionType.Jump:
                keep = Jump(m, a.To, a.Extra);
                break;
            case ActionType.Swap:
                Swap(m, a.To);
                break;
            case ActionType.Shot:
                SetCooldown(m, p[m].Info.Cooldown, -1);
                Kill(p.At(a.To), m, DeathCause.Shot, melee: false);
                break;
            case ActionType.Disable:
                Disable(m, a.To);
                break;
            case ActionType.Summon:
                Summon(m, a.To);
                break;
            default:
                keep = kind switch
                {
                    Kind.Giant => GiantMove(m, a.To),
                    Kind.CopyCat or Kind.CopyCatClone => PairMove(m, a.To),
                    _ => Move(m, a.To),
                };
                break;
        }
        ref var mover = ref p.Mutable(m);
        if (mover.Alive) mover.Moved = true;
        RunBlasts();
        Finish(keep, m);
    }

    // ------------------------------------------------------------------ the actions

    private PendingReason Move(int m, Square to)
    {
        var kind = p[m].Kind;
        var from = p[m].Square;
        var wasPending = p.Pending == m;
        if (kind == Kind.Ghost && p[m].Hidden && RoyalNear(m, to, from)) Reveal(m, -1);
        Depart(m, to);
        var outcome = Hit(m, to);
        if (kind == Kind.Sludge) Spawn(Kind.Goop, Side.Goop, from, m);
        if (outcome == HitOutcome.Lost) return PendingReason.None;
        Arrive(m);
        switch (kind)
        {
            case Kind.Pawn:
                PawnArrived(m, from, to);
                break;
            case Kind.Ghost:
                GhostArrived(m, to, outcome == HitOutcome.Killed);
                break;
            case Kind.Berserker when outcome == HitOutcome.Killed:
                LevelUp(m);
                break;
            case Kind.Prince when outcome != HitOutcome.Killed && !wasPending:
                return PendingReason.PrinceSecondMove;
            case Kind.Checker or Kind.KingChecker:
                return DraughtsArrived(m);
        }
        return PendingReason.None;
    }

    private void Castle(int royal, Square to, Square rookFrom)
    {
        var rook = p.At(rookFrom);
        Depart(royal, to);
        Arrive(royal);
        if (rook < 0) return;
        var rookTo = Square.At(to.Column + (rookFrom.Column > to.Column ? -1 : 1), to.Row);
        Depart(rook, rookTo);
        Arrive(rook);
        p.Mutable(rook).Moved = true;
    }

    private PendingReason Jump(int m, Square landing, Square over)
    {
        Depart(m, landing);
        Kill(p.At(over), m, DeathCause.Jumped, melee: false);
        Arrive(m);
        // A bomb jumped goes off now, and its blast reaches the landing square.
        RunBlasts();
        if (!p[m].Alive) return PendingReason.None;
        if (DraughtsMoves.CanJump(p, m)) return PendingReason.CaptureChain;
        return DraughtsArrived(m);
    }

    /// <summary>After a draughts piece's completed move: a checker on its far row is crowned, and a
    /// new checker king that can capture at once keeps the turn for that capture.</summary>
    private PendingReason DraughtsArrived(int m)
    {
        if (p[m].Kind != Kind.Checker || !OnFarRow(m)) return PendingReason.None;
        var crowned = Promote(m, Kind.KingChecker);
        return crowned >= 0 && DraughtsMoves.CanJump(p, crowned) ? PendingReason.CaptureChain : PendingReason.None;
    }

    private PendingReason GiantMove(int g, Square to)
    {
        Depart(g, to);
        Span<Square> cover = stackalloc Square[4];
        var n = Position.Cover(p[g], cover);
        for (var i = 0; i < n; i++)
        {
            var there = p.At(cover[i]);
            if (there >= 0 && there != g) Kill(there, g, DeathCause.Crushed, melee: false);
        }
        Arrive(g);
        return PendingReason.None;
    }

    private PendingReason PairMove(int a, Square d)
    {
        int b = p[a].Partner;
        if (b < 0 || !p[b].Alive) return Move(a, d);
        var from = p[a].Square;
        int dc = d.Column - from.Column, dr = d.Row - from.Row;
        var m = Square.At(p[b].Square.Column - dc, p[b].Square.Row + dr);
        Depart(a, d);
        Depart(b, m);
        if (Hit(a, d) != HitOutcome.Lost) Arrive(a);
        if (p[b].Alive && Hit(b, m) != HitOutcome.Lost) Arrive(b);
        return PendingReason.None;
    }

    private void Swap(int mage, Square to)
    {
        var ally = p.At(to);
        var from = p[mage].Square;
        events.Add(Event.Moved(mage, from, to));
        events.Add(Event.Moved(ally, to, from));
        p.Vacate(mage);
        p.Vacate(ally);
        p.Mutable(mage).Square = to;
        p.Mutable(ally).Square = from;
        p.Occupy(mage);
        p.Occupy(ally);
        var kind = p[ally].Kind;
        if (kind is Kind.Pawn or Kind.Checker && OnFarRow(ally))
            Promote(ally, kind == Kind.Pawn ? Kind.Queen : Kind.KingChecker);
    }

    private void Disable(int silencer, Square to)
    {
        var victim = p.At(to);
        var length = p[silencer].Info.Cooldown;
        if (victim >= 0)
        {
            SetCooldown(victim, length, silencer);
            // The pair acts as one: a disabled half holds its partner.
            var partner = p[victim].Partner;
            if (partner >= 0 && p[partner].Alive) SetCooldown(partner, length, silencer);
        }
        SetCooldown(silencer, length, -1);
    }

    private void Summon(int devil, Square to)
    {
        var there = p.At(to);
        // A hidden piece on the square is shown, and the square stays its own: the minion would
        // otherwise stand on top of it.
        if (there >= 0) Reveal(there, devil);
        else Spawn(Kind.Undead, p[devil].Side, to, devil);
        SetCooldown(devil, p[devil].Info.Cooldown, -1);
    }

    // ------------------------------------------------------------------ moving and hitting

    private enum HitOutcome { Arrives, Killed, Lost }

    /// <summary>The piece sets off for <paramref name="to"/>: it leaves its square at once.</summary>
    private void Depart(int m, Square to)
    {
        events.Add(Event.Moved(m, p[m].Square, to));
        p.Vacate(m);
        p.Mutable(m).Square = to;
    }

    private void Arrive(int m)
    {
        if (p[m].Alive) p.Occupy(m);
    }

    /// <summary>What the mover's attack does to the piece on the square it moves onto: whether the
    /// mover still arrives, and whether it killed.</summary>
    private HitOutcome Hit(int m, Square to)
    {
        var there = p.At(to);
        if (there < 0 || there == m) return HitOutcome.Arrives;
        ref readonly var mover = ref p[m];
        ref readonly var occupant = ref p[there];
        var enemy = occupant.Side != mover.Side;
        switch (mover.Kind)
        {
            case Kind.Pawn or Kind.Checker or Kind.KingChecker or Kind.Sniper or Kind.Sludge when occupant.Hidden && enemy:
                // These step onto a hidden enemy and lose: it shows itself.
                Kill(m, there, DeathCause.SteppedOnHidden, melee: false);
                Reveal(there, m);
                return HitOutcome.Lost;
            case Kind.Succubus when occupant.Kind != Kind.Goop && enemy:
                // The succubus dies of its own attack and wins its target over.
                var side = mover.Side;
                Kill(m, m, DeathCause.OwnAttack, melee: false);
                Convert(there, side, m);
                return HitOutcome.Lost;
            case Kind.Bomb:
                Kill(there, m, DeathCause.Captured, melee: true);
                Kill(m, m, DeathCause.OwnAttack, melee: false);
                return HitOutcome.Lost;
            case Kind.Prince when !enemy:
                return HitOutcome.Arrives;
        }
        Kill(there, m, DeathCause.Captured, melee: true);
        return p[m].Alive ? HitOutcome.Killed : HitOutcome.Lost;
    }

    // ------------------------------------------------------------------ deaths and their rules

    /// <summary>Kills a live piece. <paramref name="melee"/>: the killer moved onto it (a succubus
    /// wins such a killer over, goop takes it along, a bomb's blast finds it first).</summary>
    private void Kill(int victim, int killer, DeathCause cause, bool melee)
    {
        if (victim < 0 || !p[victim].Alive) return;
        ref readonly var v = ref p[victim];
        var at = v.Square;
        var side = v.Side;
        var kind = v.Kind;
        var partner = v.Partner;
        p.Remove(victim);
        events.Add(Event.Died(victim, killer, at, cause));
        switch (kind)
        {
            case Kind.King:
                End(side, EndReason.KingTaken);
                break;
            case Kind.CopyCat or Kind.CopyCatClone:
                if (partner >= 0) Kill(partner, killer, DeathCause.PairFell, melee: false);
                break;
            case Kind.Bomb:
                QueueBlast(victim, at, melee ? killer : -1);
                break;
            case Kind.Succubus when melee && killer >= 0 && killer != victim && p[killer].Kind != Kind.Goop:
                Convert(killer, side, victim);
                break;
            case Kind.Goop when melee && killer >= 0 && killer != victim:
                Kill(killer, victim, DeathCause.Goop, melee: false);
                break;
        }
    }

    /// <summary>A piece (with its pair) goes over to <paramref name="side"/>. A king that does counts
    /// as taken: its former side loses.</summary>
    private void Convert(int piece, Side side, int by)
    {
        if (piece < 0 || !p[piece].Alive || p[piece].Side == side || p[piece].Side == Side.Goop) return;
        ref var q = ref p.Mutable(piece);
        var former = q.Side;
        q.Side = side;
        events.Add(Event.SideChanged(piece, side, by));
        if (q.Partner >= 0 && p[q.Partner].Alive && p[q.Partner].Side != side)
        {
            p.Mutable(q.Partner).Side = side;
            events.Add(Event.SideChanged(q.Partner, side, by));
        }
        if (q.Kind == Kind.King) End(former, EndReason.KingConverted);
    }

    private void QueueBlast(int bomb, Square at, int attacker)
    {
        if (blastCount >= MaxBlasts) return;
        blasts[blastCount * 3] = bomb;
        blasts[blastCount * 3 + 1] = at.Index;
        blasts[blastCount * 3 + 2] = attacker;
        blastCount++;
    }

    /// <summary>Bombs that died go off, in the order they died: first their attacker, wherever it
    /// stands, then every piece on the nine squares around them, of either side.</summary>
    private void RunBlasts()
    {
        for (var b = 0; b < blastCount; b++)
        {
            int bomb = blasts[b * 3], attacker = blasts[b * 3 + 2];
            var at = new Square((byte)blasts[b * 3 + 1]);
            events.Add(Event.Blast(bomb, at));
            Kill(attacker, bomb, DeathCause.Blast, melee: false);
            for (var i = -1; i <= 1; i++)
            for (var j = -1; j <= 1; j++)
                if (at.TryOffset(i, j, out var s)) Kill(p.At(s), bomb, DeathCause.Blast, melee: false);
        }
        blastCount = 0;
    }

    private void End(Side loser, EndReason reason) => p.Decide(loser, reason);

    // ------------------------------------------------------------------ kind details

    private void PawnArrived(int m, Square from, Square to)
    {
        ref var pawn = ref p.Mutable(m);
        var f = pawn.Side.Forward();
        if (!pawn.Moved && to.Row - 2 * f == from.Row) pawn.DoubleStepTurn = p.TurnCount;
        // Landing diagonally right behind a pawn that has just made its double step takes it.
        if (to.Column != from.Column && to.TryOffset(0, -f, out var behind))
        {
            var passed = PawnMoves.PassedPawn(p, p.At(behind), pawn.Side);
            if (passed >= 0) Kill(passed, m, DeathCause.EnPassant, melee: false);
        }
        if (OnFarRow(m)) Promote(m, Kind.Queen);
    }

    private void GhostArrived(int m, Square at, bool killed)
    {
        if (killed && p[m].Hidden) Reveal(m, -1);
        if (RoyalNear(m, at, Square.None)) Reveal(m, -1);
        else if (!p[m].Hidden && !killed) Hide(m);
    }

    /// <summary>An enemy king or jester on one of the eight squares around <paramref name="at"/>.</summary>
    private bool RoyalNear(int ghost, Square at, Square except)
    {
        var side = p[ghost].Side;
        for (var dc = -1; dc <= 1; dc++)
        for (var dr = -1; dr <= 1; dr++)
        {
            if ((dc == 0 && dr == 0) || !at.TryOffset(dc, dr, out var s) || s == except) continue;
            var there = p.At(s);
            if (there >= 0 && p[there].IsRoyal && p[there].Side != side && p[there].Side != Side.Goop) return true;
        }
        return false;
    }

    private void Reveal(int piece, int by)
    {
        if (!p[piece].Hidden) return;
        p.Mutable(piece).Hidden = false;
        events.Add(Event.Revealed(piece, by));
    }

    private void Hide(int piece)
    {
        p.Mutable(piece).Hidden = true;
        events.Add(Event.Hid(piece));
    }

    private void LevelUp(int m)
    {
        ref var b = ref p.Mutable(m);
        if (b.Level >= 9) return;
        b.Level = (byte)(Math.Max((byte)1, b.Level) + 1);
        events.Add(Event.Level(m, b.Level));
    }

    private void SetCooldown(int piece, byte value, int by)
    {
        p.Mutable(piece).Cooldown = value;
        events.Add(Event.Cooldown(piece, value, by));
    }

    private bool OnFarRow(int piece) =>
        p[piece].Alive && p[piece].Square.Row == (p[piece].Side == Side.White ? Square.Rows - 1 : 0);

    /// <summary>The piece leaves the board and a new one of <paramref name="kind"/> takes its square
    /// (none once the match is decided); returns the new piece, or −1.</summary>
    private int Promote(int piece, Kind kind)
    {
        var at = p[piece].Square;
        var side = p[piece].Side;
        Kill(piece, -1, DeathCause.Promoted, melee: false);
        var made = Spawn(kind, side, at, piece);
        if (made >= 0) events.Add(Event.Promoted(piece, made));
        return made;
    }

    /// <summary>A piece made during the match; none once the match is decided (nobody asks for it
    /// then), −1.</summary>
    private int Spawn(Kind kind, Side side, Square at, int by)
    {
        if (p.IsDecided) return -1;
        var number = p.NextSpawnNumber is >= 1 and <= 999 ? p.NextSpawnNumber : 1;
        p.NextSpawnNumber = number % 999 + 1;
        var id = SpawnNames.Of(kind, number);
        var piece = Piece.Create(id, kind, side, at);
        if (kind == Kind.Goop && by >= 0) piece.Raiser = p[by].Side;
        var made = p.Add(piece);
        events.Add(Event.Spawned(made, by, at));
        return made;
    }

    // ------------------------------------------------------------------ the turn

    private void Finish(PendingReason keep, int m)
    {
        if (p.IsDecided)
        {
            events.Add(Event.Ended(p.Loser, p.EndReason));
            return;
        }
        if (keep != PendingReason.None)
        {
            var keeper = keep == PendingReason.CaptureChain && !p[m].Alive ? LastSpawned() : m;
            p.SetPending(keeper, keep);
            events.Add(Event.TurnKept(keeper, keep));
            return;
        }
        PassTurn();
        if (p.IsDecided) events.Add(Event.Ended(p.Loser, p.EndReason));
    }

    // A crowned checker keeps the turn through its new king, the last piece made.
    private int LastSpawned() => p.Count - 1;

    private void PassTurn()
    {
        p.SetPending(-1, PendingReason.None);
        p.TurnCount++;
        p.ToMove = acting.Opponent();
        events.Add(Event.TurnPassed(p.ToMove, p.TurnCount));
        for (var i = 0; i < p.Count; i++)
            if (p[i].Alive && p[i].Cooldown > 0) SetCooldown(i, (byte)(p[i].Cooldown - 1), -1);
        for (var i = 0; i < p.Count; i++)
            if (p[i].Alive && p[i].Hidden && RoyalNear(i, p[i].Square, Square.None)) Reveal(i, -1);
        AdvanceMinions(p.ToMove);
    }

    /// <summary>The minions of the side whose turn begins step one row forward, the foremost first
    /// (so that one right behind another follows it instead of striking it), killing whatever they
    /// walk into; one on its far row dies instead. They step together: a bomb one of them takes goes
    /// off once all have arrived, and finds them on the squares they stepped to.</summary>
    private void AdvanceMinions(Side side)
    {
        var f = side.Forward();
        Span<short> order = stackalloc short[64];
        var n = 0;
        for (var i = 0; i < p.Count && n < order.Length; i++)
        {
            if (!p[i].Alive || p[i].Kind != Kind.Undead || p[i].Side != side) continue;
            var k = n++;
            while (k > 0 && p[order[k - 1]].Square.Row * f < p[i].Square.Row * f)
            {
                order[k] = order[k - 1];
                k--;
            }
            order[k] = (short)i;
        }
        for (var k = 0; k < n; k++)
        {
            int u = order[k];
            if (!p[u].Alive || p[u].Side != side) continue;
            if (!p[u].Square.TryOffset(0, f, out var next))
            {
                Kill(u, -1, DeathCause.FarRow, melee: false);
                continue;
            }
            Depart(u, next);
            if (Hit(u, next) != HitOutcome.Lost) Arrive(u);
        }
        RunBlasts();
    }
}
