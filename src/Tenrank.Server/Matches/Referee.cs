using Tenrank.Rules;

namespace Tenrank.Server.Matches;

/// <summary>What the referee makes of a report.</summary>
public enum Ruling
{
    /// <summary>The rules bear it out.</summary>
    Agreed,
    /// <summary>The rules say it cannot be.</summary>
    Refused,
    /// <summary>A move the device reports of what the latest action already did (a mage's ally, a
    /// castling's rook): taken as it is, nothing more applied.</summary>
    Consequence,
    /// <summary>The rules do not follow this match (any more): the certain checks decide.</summary>
    Unsure,
}

public readonly record struct Verdict(Ruling Ruling, string Reason)
{
    public static readonly Verdict Agreed = new(Ruling.Agreed, "");
    public static Verdict Refuse(string reason) => new(Ruling.Refused, reason);
    public static Verdict Unsure(string reason) => new(Ruling.Unsure, reason);
    public static readonly Verdict Consequence = new(Ruling.Consequence, "");
}

/// <summary>
/// A match's position in the rules core, moved on by every action the referee accepts. The events
/// the rules derive are the match's truth; the consequences the devices report are checked against
/// them. The core follows a match only while every action and every consequence is of a kind whose
/// rules the devices are known to play exactly as the core does; from the first that is not, the
/// position could drift from the devices', and the match is left to the certain checks for good
/// (a false refusal would stop an honest game).
/// </summary>
public sealed class Referee
{
    /// <summary>Kinds whose rules the devices and the core agree on, game for game: every kind.</summary>
    public static readonly IReadOnlySet<Kind> Followed = Enum.GetValues<Kind>()
        .Where(k => k is not Kind.None).ToHashSet();

    private readonly string _white, _black;
    private Position _position;
    private Position _trial;
    private readonly EventList _events = new();
    // Pieces the rules made whose devices have not yet asked for them (a promotion's queen, goop),
    // with the side of the piece that made them.
    private readonly List<(int Piece, Side By)> _unnamedSpawns = new();
    // Pieces the latest action moved besides its actor (a mage's ally, a castling's rook, the minions
    // stepping as the turn passed), by square, with the side that moved them; a minion may have died
    // on the square it stepped to, or changed sides there.
    private readonly List<(int Piece, Square To, Side By)> _movedAlong = new();
    // Cooldowns the rules set in the latest few actions: a device's count may lag behind them.
    private readonly List<(int Piece, byte Value, int Serial)> _recentCooldowns = new();
    private int _serial;
    // Pieces that changed sides.
    private readonly HashSet<int> _converted = new();
    // The turn word right after each side's latest action: a turn report may come after the next action.
    private string? _whiteTurnAfter, _blackTurnAfter;
    private Side? _lastActor;

    /// <summary>Follows a match from its pieces, with <paramref name="toMove"/> on turn (White at a start; a match taken up at rest, either).</summary>
    public Referee(IEnumerable<string> pieceStrings, string white, string black, Side toMove = Side.White)
        : this(Started(pieceStrings, white, black, toMove), white, black)
    {
    }

    private static Position Started(IEnumerable<string> pieceStrings, string white, string black, Side toMove)
    {
        var position = GamePieceStrings.Read(pieceStrings, white, black);
        position.ToMove = toMove;
        return position;
    }

    private Referee(Position position, string white, string black)
    {
        _white = white;
        _black = black;
        _position = position;
        _trial = _position.Clone();
    }

    /// <summary>
    /// The referee of a match taken up again (after a restart, or in a new grain): the position its
    /// stored game piece strings and turn word hold, as a rejoining device rebuilds it. None when the
    /// board is decided already (a side without its king): the certain checks see the match out.
    /// </summary>
    public static Referee? Resume(IEnumerable<string> livePieceStrings, string white, string black, string turn)
    {
        var position = GamePieceStrings.Read(livePieceStrings, white, black, restoring: true, turn);
        bool whiteKing = false, blackKing = false;
        for (var i = 0; i < position.Count; i++)
        {
            if (!position[i].Alive || position[i].Kind != Kind.King) continue;
            if (position[i].Side == Side.White) whiteKing = true;
            else if (position[i].Side == Side.Black) blackKing = true;
        }
        return whiteKing && blackKing ? new Referee(position, white, black) : null;
    }

    /// <summary>A move the device reports of what the latest action already did to another piece
    /// than its actor: a mage's ally, a castling's rook, a minion's step as the turn passed (even one
    /// that died or changed sides where it stepped). Taken once: each is relayed to the opponent.</summary>
    public bool TakeConsequence(string user, string id, Square to)
    {
        if (!Following) return false;
        var side = SideOf(user);
        for (var i = 0; i < _movedAlong.Count; i++)
        {
            var (moved, at, by) = _movedAlong[i];
            if (at != to || by != side || _position[moved].Id != id) continue;
            _movedAlong.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The rules follow the match: their position is the devices'.</summary>
    public bool Following { get; private set; } = true;

    /// <summary>The server has logged that the rules stopped following.</summary>
    public bool StopLogged { get; set; }

    /// <summary>Why the rules stopped following, once they have.</summary>
    public string? StoppedBecause { get; private set; }

    /// <summary>The position as the rules have it (only meaningful while <see cref="Following"/>).</summary>
    public Position Position => _position;

    /// <summary>The turn word of the position (empty once decided).</summary>
    public string TurnWord => _position.TurnWord;

    public Side SideOf(string user) => user == _black ? Side.Black : Side.White;

    private string NameOf(Side side) => side == Side.Black ? _black : _white;

    /// <summary>A 40 or 69: a legal action of the sender's own piece on the sender's turn, applied.</summary>
    public Verdict Action(string user, string id, Square to, bool inPlace)
    {
        if (!Following) return Verdict.Unsure(StoppedBecause!);
        var side = SideOf(user);
        var piece = _position.Find(id);
        if (TakeConsequence(user, id, to)) return Verdict.Consequence;
        if (piece < 0)
        {
            var kind = KindTable.FromIdentifier(id);
            return kind != Kind.None && Followed.Contains(kind) ? Verdict.Refuse("no such piece on the board") : Stop($"{id} is not a piece the rules follow");
        }
        ref readonly var p = ref _position[piece];
        if (!Followed.Contains(p.Kind)) return Stop($"{id} ({p.Kind}) acted");
        if (p.Side != side) return Verdict.Refuse("the piece is the opponent's");
        if (_position.IsDecided) return Verdict.Refuse("the match is decided");
        if (_position.ToMove != side)
            return Verdict.Refuse(_lastActor == side ? "a second action in one turn" : "not the sender's turn");
        if (!RuleBook.TryFind(_position, id, to, inPlace, out var action))
        {
            // A kind the rules do not follow may stand in the way as the devices see it.
            if (FirstUnfollowed(_position, out var other)) return Stop($"{id} to {to} is not legal, but {other} is on the board");
            return Verdict.Refuse("not among the piece's legal actions");
        }
        _position.CopyTo(_trial);
        RuleBook.Apply(_trial, action, _events);
        if (Unfollowed(_trial, _events) is { } touched) return Stop($"{id} to {to} touches {touched}");
        (_position, _trial) = (_trial, _position);
        _serial++;
        _movedAlong.Clear();
        _recentCooldowns.RemoveAll(c => c.Serial < _serial - 2);
        foreach (ref readonly var e in _events.AsSpan())
        {
            switch (e.Type)
            {
                case EventType.Spawned:
                    _unnamedSpawns.Add((e.Piece, e.Other >= 0 ? _position[e.Other].Side : side));
                    break;
                case EventType.Moved when e.Piece != piece:
                    // The side the piece was on before the action (a piece made by it was on none).
                    if (e.Piece < _trial.Count) _movedAlong.Add((e.Piece, e.To, _trial[e.Piece].Side));
                    break;
                case EventType.CooldownChanged:
                    _recentCooldowns.Add((e.Piece, e.Value, _serial));
                    break;
                case EventType.SideChanged:
                    _converted.Add(e.Piece);
                    break;
            }
        }
        if (side == Side.White) _whiteTurnAfter = _position.TurnWord;
        else _blackTurnAfter = _position.TurnWord;
        _lastActor = side;
        return Verdict.Agreed;
    }

    /// <summary>49: the piece must be one the rules have taken off the board.</summary>
    public Verdict Death(string id)
    {
        if (!Following) return Verdict.Unsure(StoppedBecause!);
        // Once the board has decided the match, what the devices still report of its last action
        // (the turn it passes, a count-down, a queen it makes) changes nothing that counts.
        if (_position.IsDecided) return Verdict.Agreed;
        return _position.Find(id) >= 0 ? Verdict.Refuse("the piece is alive") : Verdict.Agreed;
    }

    /// <summary>50: a piece the rules have seen change sides (both devices report each change).</summary>
    public Verdict SideChange(string id)
    {
        if (!Following) return Verdict.Unsure(StoppedBecause!);
        // Once the board has decided the match, what the devices still report of its last action
        // (the turn it passes, a count-down, a queen it makes) changes nothing that counts.
        if (_position.IsDecided) return Verdict.Agreed;
        var piece = _position.Find(id);
        // A minion won over as it stepped may die in a blast of the same turn pass: the devices still
        // report the side change they saw first.
        if (piece < 0)
            return _converted.Any(i => !_position[i].Alive && _position[i].Id == id) ? Verdict.Agreed : Verdict.Refuse("no such piece on the board");
        return _converted.Contains(piece) ? Verdict.Agreed : Verdict.Refuse("no conversion made it change sides");
    }

    /// <summary>51: a cooldown may lag the rules' by the turn changes still on their way, never run ahead.</summary>
    public Verdict Cooldown(string id, byte cooldown)
    {
        if (!Following) return Verdict.Unsure(StoppedBecause!);
        // Once the board has decided the match, what the devices still report of its last action
        // (the turn it passes, a count-down, a queen it makes) changes nothing that counts.
        if (_position.IsDecided) return Verdict.Agreed;
        var piece = _position.Find(id);
        if (piece < 0) return Verdict.Refuse("no such piece on the board");
        var now = _position[piece].Cooldown;
        if (cooldown == now) return Verdict.Agreed;
        // A device counts down as it replays the actions, so it may report a count the rules set
        // an action or two ago; never one they did not set.
        foreach (var (p, value, _) in _recentCooldowns)
            if (p == piece && value == cooldown) return Verdict.Agreed;
        return Verdict.Refuse($"the rules have its cooldown at {now}");
    }

    /// <summary>44: a piece the rules made and no device has named yet, of this kind, side and square;
    /// the device's identifier becomes its own. <paramref name="alive"/> is false when the action that
    /// made it has killed it already (a minion raised where an enemy minion then stepped as the turn
    /// passed): the devices still make it, and see it die as the rules did.</summary>
    public Verdict Spawn(string user, string id, Square at) => Spawn(user, id, at, out _);

    public Verdict Spawn(string user, string id, Square at, out bool alive)
    {
        alive = true;
        if (!Following) return Verdict.Unsure(StoppedBecause!);
        // Once the board has decided the match, what the devices still report of its last action
        // (the turn it passes, a count-down, a queen it makes) changes nothing that counts.
        if (_position.IsDecided) return Verdict.Agreed;
        var kind = KindTable.FromIdentifier(id);
        var side = SideOf(user);
        for (var i = 0; i < _unnamedSpawns.Count; i++)
        {
            var (made, by) = _unnamedSpawns[i];
            ref readonly var q = ref _position[made];
            if (q.Kind != kind || by != side || q.Square != at) continue;
            _unnamedSpawns.RemoveAt(i);
            alive = q.Alive;
            _position.Rename(made, id);
            return Verdict.Agreed;
        }
        return Verdict.Refuse("no promotion, summon or goop made a piece there");
    }

    /// <summary>42: the turn word the sender's latest action left, the first time it is reported (the
    /// turn passes: agreed); or the turn word the rules have now, which changes nothing (taken as a
    /// consequence), as does any report once the board has decided the match.</summary>
    public Verdict Turn(string user, string word)
    {
        if (!Following) return Verdict.Unsure(StoppedBecause!);
        // Once the board has decided the match, what the devices still report of its last action
        // (the turn it passes, a count-down, a queen it makes) changes nothing that counts.
        if (_position.IsDecided) return Verdict.Consequence;
        var white = SideOf(user) == Side.White;
        var after = white ? _whiteTurnAfter : _blackTurnAfter;
        if (after is not null && word == after)
        {
            // Taken once: sent again later, the word would hand the turn (and the running clock)
            // back to the other side without an action.
            if (white) _whiteTurnAfter = null;
            else _blackTurnAfter = null;
            return Verdict.Agreed;
        }
        if (word == _position.TurnWord && _lastActor is not null) return Verdict.Consequence;
        return Verdict.Refuse($"the rules have the turn word '{_position.TurnWord}'");
    }

    /// <summary>The side the rules say has lost, with why, once the board has decided the match.</summary>
    public (string Loser, EndReason Reason)? Decided =>
        Following && _position.IsDecided ? (NameOf(_position.Loser), _position.EndReason) : null;

    /// <summary>Each piece as the rules have it, for the match record: its square, owner, cooldown and whether it lives.</summary>
    public bool TryGet(string id, out string square, out string owner, out byte cooldown)
    {
        square = owner = "";
        cooldown = 0;
        var i = _position.Find(id);
        if (i < 0) return false;
        ref readonly var p = ref _position[i];
        square = p.Square.Name;
        owner = NameOf(p.Side);
        cooldown = p.Cooldown;
        return true;
    }

    /// <summary>From now on the certain checks decide; the action at hand is taken on them.</summary>
    public Verdict Stop(string why)
    {
        if (Following)
        {
            Following = false;
            StoppedBecause = why;
        }
        return Verdict.Unsure(StoppedBecause!);
    }

    private static bool FirstUnfollowed(Position p, out string? what)
    {
        what = null;
        for (var i = 0; i < p.Count; i++)
        {
            if (!p[i].Alive) continue;
            if (!Followed.Contains(p[i].Kind))
            {
                what = $"{p[i].Id} ({p[i].Kind})";
                return true;
            }
        }
        return false;
    }

    /// <summary>A piece of a kind the rules do not follow that the events name.</summary>
    private static string? Unfollowed(Position p, EventList events)
    {
        foreach (ref readonly var e in events.AsSpan())
        {
            if (e.Piece >= 0 && !Followed.Contains(p[e.Piece].Kind)) return $"{p[e.Piece].Id} ({p[e.Piece].Kind})";
            if (e.Type is EventType.Died or EventType.SideChanged or EventType.Revealed && e.Other >= 0 && !Followed.Contains(p[e.Other].Kind))
                return $"{p[e.Other].Id} ({p[e.Other].Kind})";
        }
        return null;
    }
}
