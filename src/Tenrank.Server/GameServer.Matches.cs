using System.Globalization;
using Regex = System.Text.RegularExpressions.Regex;
using GeneratedRegexAttribute = System.Text.RegularExpressions.GeneratedRegexAttribute;
using RegexOptions = System.Text.RegularExpressions.RegexOptions;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;
using Square = Tenrank.Rules.Square;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    private static readonly HashSet<string> TurnWords = new(StringComparer.Ordinal) { "White", "Black", "WhiteMoving", "BlackMoving" };

    [GeneratedRegex("^(Queen|KCheck|Undead|GOOP)[0-9]{1,3}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex SpawnId();

    private static bool IsBoardSquare(string square) =>
        square.Length == 2 && square[0] is >= '0' and <= '7' && square[1] is >= '0' and <= '9';

    private static bool TryByte(string text, out byte value) =>
        byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    // Each board square's name, made once: a move's square is taken from here, not cut from its text.
    private static readonly string[] SquareNames =
        Enumerable.Range(0, 80).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i / 10}{i % 10}")).ToArray();

    /// <summary>
    /// "identifier square cooldown action", read as splitting at each space would read it (exactly
    /// four parts, empty ones kept) but without making the parts: every move comes through here.
    /// </summary>
    private static bool TryReadMove(string? text, out ReadOnlySpan<char> id, out string square, out byte cooldown, out byte action)
    {
        id = default;
        square = "";
        cooldown = action = 0;
        if (text is null) return false;
        var rest = text.AsSpan();
        int first = rest.IndexOf(' ');
        if (first < 0) return false;
        id = rest[..first];
        rest = rest[(first + 1)..];
        int second = rest.IndexOf(' ');
        if (second < 0) return false;
        var place = rest[..second];
        rest = rest[(second + 1)..];
        int third = rest.IndexOf(' ');
        if (third < 0 || rest[(third + 1)..].Contains(' ')) return false;
        if (place is not [>= '0' and <= '7', >= '0' and <= '9']) return false;
        square = SquareNames[(place[0] - '0') * 10 + (place[1] - '0')];
        return byte.TryParse(rest[..third], NumberStyles.None, CultureInfo.InvariantCulture, out cooldown)
            && byte.TryParse(rest[(third + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out action);
    }

    // How many digits a byte has written plainly, without leading zeros.
    private static int Digits(byte b) => b < 10 ? 1 : b < 100 ? 2 : 3;

    private void Refuse(Session s, Match m, string what, string? text) => Refuse(s.User!, m, what, text);

    // Malformed reports and reports of pieces gone already (a death both a goop and a blast report)
    // change nothing and need no healing.
    private void Refuse(string user, Match m, string what, string? text) => Refused(user, m, what, text, null);

    private static readonly TimeSpan TruthInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A report refused: it changes nothing. The refusal is logged with its reason (at the rate
    /// refusals are), and the sender's device is sent the match as it stands, as at a rejoin, so
    /// that a device that went wrong by a fault heals instead of drifting (at most once a second:
    /// the list is many frames). A refusal within that second is answered when it is over: the
    /// device that sent it is wrong again since the last list, and nothing else would tell it.
    /// </summary>
    private void Refused(string user, Match m, string what, string? text, string? why, bool heal = false)
    {
        if (why is null) Refused(user, "Match {Match}: {User}'s {What} refused: {Text}", m.Id, user, what, Show(text));
        else Refused(user, "Match {Match}: {User}'s {What} refused ({Why}): {Text}", m.Id, user, what, why, Show(text));
        var now = _time.GetUtcNow();
        if (!heal || OnlineSession(user) is not { } s || !_matches.ContainsKey(m.Id) || _matchOf.GetValueOrDefault(user) != m) return;
        if (s.TruthSentAt is { } sent && now - sent < TruthInterval && now >= sent)
        {
            if (!s.TruthOwed) _truthOwed.Add(s);
            s.TruthOwed = true;
            return;
        }
        s.TruthSentAt = now;
        SendTruth(s, m);
    }

    private readonly List<Session> _truthOwed = [];

    /// <summary>Periodic: the lists held back by the interval, to devices still in their match.</summary>
    private void SendOwedTruths(DateTimeOffset now)
    {
        for (var i = _truthOwed.Count - 1; i >= 0; i--)
        {
            var s = _truthOwed[i];
            if (!s.Closed && s.TruthSentAt is { } sent && now - sent < TruthInterval && now >= sent) continue;
            _truthOwed.RemoveAt(i);
            s.TruthOwed = false;
            if (s.Closed || s.User is null || !_matchOf.TryGetValue(s.User, out var m) || OnlineSession(s.User) != s) continue;
            s.TruthSentAt = now;
            SendTruth(s, m);
        }
    }

    /// <summary>The match as the server has it: the piece list, then the turn and both clocks.</summary>
    private void SendTruth(Session s, Match m)
    {
        s.PieceListSentFor = m.Id;
        SendPieceList(s, m);
        var (white, black) = ClocksNow(m, _time.GetUtcNow());
        _out.Send(s.Connection, new Net_OnChangeTurn { Turn = TurnWordOf(m), Player1Time = white, Player2Time = black });
    }

    /// <summary>The turn word of the server's position: the rules' while they follow the match (the
    /// turn report of the side that acted may still be on its way), else the latest report.</summary>
    private static string TurnWordOf(Match m) =>
        m.Referee is { Following: true } r && r.TurnWord.Length > 0 ? r.TurnWord : m.Turn;

    /// <summary>The loser's own device reported its king's death or side change: it has played the end.</summary>
    private static void NoteEndSeen(Session s, Match m, Referee r, string id)
    {
        if (r.Decided is { } board && board.Loser == s.User && PieceKind.IsKing(id)) m.LoserSawEnd = true;
    }

    /// <summary>The rules have stopped following this match: said once.</summary>
    private void NoteStopped(Match m, Referee r)
    {
        if (r.StopLogged) return;
        r.StopLogged = true;
        _log.LogInformation("Match {Match}: refereed by the checks that need no rules from now on: {Why}", m.Id, r.StoppedBecause);
    }

    /// <summary>
    /// The record takes every piece's square, owner, cooldown and life from the rules' position;
    /// true if <paramref name="watched"/> was among the pieces it recorded as changed.
    /// </summary>
    private bool FollowRules(Match m, Referee r, MatchPiece? watched = null)
    {
        var recorded = false;
        foreach (var p in m.Pieces)
        {
            if (!p.Alive) continue;
            if (!r.TryGet(p.Id, out var square, out var owner, out var cooldown))
            {
                p.Alive = false;
                Changed(m, p);
                recorded |= p == watched;
                continue;
            }
            if (p.Square == square && p.Owner == owner && p.Cooldown == cooldown) continue;
            p.Square = square;
            if (p.Owner != owner)
            {
                p.PreviousOwner = p.Owner;
                p.OwnerSince = _time.GetUtcNow();
                p.Owner = owner;
            }
            p.Cooldown = cooldown;
            Changed(m, p);
            recorded |= p == watched;
        }
        return recorded;
    }

    private void Changed(Match m, MatchPiece p) => _recordMatch(new PieceChanged(m.Id, p.Copy()));

    /// <summary>
    /// 38: the piece list. The first ask of a connection starts its board (the match's start, or a
    /// rejoin); a later one comes from a device whose board went astray (an update it could not
    /// carry out), and gets the turn and both clocks as the server has them after the list, so that
    /// it can rebuild the match as it stands.
    /// </summary>
    private void SendMatchState(Session s, Match m)
    {
        var again = s.PieceListSentFor == m.Id;
        s.PieceListSentFor = m.Id;
        SendPieceList(s, m);
        if (!again) return;
        var (white, black) = ClocksNow(m, _time.GetUtcNow());
        _log.LogInformation("Match {Match}: {User}'s device asked for the match as it stands", m.Id, s.User);
        _out.Send(s.Connection, new Net_OnChangeTurn { Turn = TurnWordOf(m), Player1Time = white, Player2Time = black });
    }

    /// <summary>The live pieces as game piece strings, over as many 39 frames as they need.</summary>
    private void SendPieceList(Session s, Match m)
    {
        var list = m.Pieces.Where(p => p.Alive).Select(p => (string?)p.ToGameString()).ToList();
        SendInParts(s.Connection, list, (part, last) => new Net_OnGetGame { piece = part, isDone = last });
    }

    /// <summary>
    /// 40 and 69: "identifier square cooldown action", recorded and passed to the opponent only. A
    /// 69 is an action in place (a shot, a disable, a summon): the square it names is the target,
    /// and the piece stays where it is.
    /// </summary>
    private void MovePiece(Session s, Match m, string? text, bool inPlace) => MovePiece(s.User!, m, text, inPlace);

    private void MovePiece(string user, Match m, string? text, bool inPlace)
    {
        var what = inPlace ? "action in place" : "move";
        if (!TryReadMove(text, out var idText, out var square, out var cooldown, out var action))
        {
            Refuse(user, m, what, text);
            return;
        }
        var piece = m.FindLive(idText);
        // Only a move of no live piece needs its identifier as a string of its own.
        var id = piece?.Id ?? idText.ToString();
        // The opponent's device is sent the numbers as a client writes them, whatever their spelling here.
        if (text!.Length != idText.Length + 5 + Digits(cooldown) + Digits(action)) text = $"{id} {square} {cooldown} {action}";
        // A shot lives only for its flight: the opponent's device flies its own copy on this
        // update, and nothing of it needs keeping for a rejoin.
        var shooter = piece is null && !inPlace ? ShooterOf(m, id) : null;
        // The flight of the shot the sender has just made, whose blast took the sniper itself: the
        // opponent's device flies it still, and waits for it to end the turn.
        if (piece is null && shooter is null && !inPlace && IsFlightOfLastShot(user, m, id))
        {
            SendTo(m.Opponent(user), new Net_OnUpdatePiece { Piece = text });
            return;
        }
        // A minion's step into its death (goop, a bomb) as the turn passed: the rules have it dead
        // already, and the opponent's device walks it there when the step comes.
        if (piece is null && shooter is null && m.Referee is { } rules && rules.TakeConsequence(user, id, Square.Parse(square)))
        {
            SendTo(m.Opponent(user), new Net_OnUpdatePiece { Piece = text });
            return;
        }
        if ((piece ?? shooter) is not { } actor)
        {
            Refused(user, m, what + " of a piece not in the match", text, null, heal: true);
            return;
        }
        var now = _time.GetUtcNow();
        if (shooter is null && m.Referee is { } referee)
        {
            var verdict = referee.Action(user, actor.Id, Square.Parse(square), inPlace);
            if (verdict.Ruling == Ruling.Refused)
            {
                Refused(user, m, what, text, verdict.Reason, heal: true);
                return;
            }
            if (verdict.Ruling == Ruling.Consequence)
            {
                actor.Action = action;
                Changed(m, actor);
                SendTo(m.Opponent(user), inPlace ? new Net_OnUpdatePieceCantMove { Piece = text } : new Net_OnUpdatePiece { Piece = text });
                return;
            }
            if (verdict.Ruling == Ruling.Agreed)
            {
                NoteAction(user, m, actor.Id, now);
                actor.Action = RecordedAction(actor, action, inPlace);
                // A move's piece is recorded once: the rules' position moved it already.
                if (!FollowRules(m, referee, actor)) Changed(m, actor);
                m.LastAction = new LastAction(user, actor.Id, square, inPlace, now);
                m.ShotFlown = false;
                if (referee.Decided is not null) m.DecidedByRulesAt ??= now;
                SendTo(m.Opponent(user), inPlace ? new Net_OnUpdatePieceCantMove { Piece = text } : new Net_OnUpdatePiece { Piece = text });
                return;
            }
            NoteStopped(m, referee);
        }
        if (!MayMove(user, actor, now))
        {
            Hold(user, m, text!, inPlace, now);
            return;
        }
        if (shooter is not null)
        {
            // The opponent's device flies its bullet to the square this names and kills what stands
            // there: it must be where the sniper's latest action shot, and it flies once.
            if (m.LastAction is not { InPlace: true } shot || shot.User != user || shot.PieceId != shooter.Id
                || shot.Target != square || m.ShotFlown)
            {
                Refused(user, m, what, text, "not the flight of its sniper's latest shot", heal: true);
                return;
            }
            m.ShotFlown = true;
            SendTo(m.Opponent(user), new Net_OnUpdatePiece { Piece = text });
            return;
        }
        // The ally of the sender's mage swap, reported as a move of its own, did not move itself.
        var swapped = m.LastAction is { } previous && previous.User == user && PieceKind.Of(previous.PieceId) == "M" && previous.Target == actor.Square;
        NoteAction(user, m, actor.Id, now);
        // The mage's swap takes it to its ally's square; the devices send it as a move, but should it
        // come as an action in place the opponent's device would still swap.
        if (!inPlace || PieceKind.Of(actor.Id) == "M") actor.Square = square;
        actor.Cooldown = cooldown;
        actor.Action = swapped ? action : RecordedAction(actor, action, inPlace);
        m.LastAction = new LastAction(user, actor.Id, square, inPlace, now);
        m.ShotFlown = false;
        Changed(m, actor);
        SaveTiming(m);
        NetMsg relay = inPlace ? new Net_OnUpdatePieceCantMove { Piece = text } : new Net_OnUpdatePiece { Piece = text };
        SendTo(m.Opponent(user), relay);
    }

    /// <summary>
    /// A pawn's device sends its first single step with action 0 (it marks the pawn moved once it
    /// lands); kept so, a board rebuilt from the record (a rejoin, a heal) would give that pawn its
    /// double step again, which the rules refuse. A pawn that has moved is recorded as moved (one
    /// moved along by another's action, a mage's swap, keeps what its device says, as devices do).
    /// </summary>
    private static byte RecordedAction(MatchPiece piece, byte action, bool inPlace) =>
        !inPlace && action == 0 && PieceKind.Of(piece.Id) == "Pa" ? (byte)1 : action;

    /// <summary>The sniper whose shot this is, by name: "Sn12" fires "Sn12Bulletshot".</summary>
    private static MatchPiece? ShooterOf(Match m, string id) =>
        id.EndsWith(ShotSuffix, StringComparison.Ordinal)
        && m.FindLive(id[..^ShotSuffix.Length]) is { } shooter
        && shooter.Id.StartsWith("Sn", StringComparison.Ordinal) ? shooter : null;

    private const string ShotSuffix = "Bulletshot";

    /// <summary>The shot is of the sniper whose action in place was the sender's last action.</summary>
    private static bool IsFlightOfLastShot(string user, Match m, string id) =>
        id.EndsWith(ShotSuffix, StringComparison.Ordinal)
        && m.LastAction is { InPlace: true } last && last.User == user
        && last.PieceId == id[..^ShotSuffix.Length] && last.PieceId.StartsWith("Sn", StringComparison.Ordinal);

    /// <summary>
    /// How long a side change and a move of that piece may cross: both devices report the change as
    /// it happens, seconds before the new owner can move the piece and moments after the old owner's
    /// move that led to it, and only a resent datagram arrives out of its order.
    /// </summary>
    private static readonly TimeSpan SideChangeSlack = TimeSpan.FromSeconds(10);

    private const int MaxHeldMoves = 8;

    /// <summary>
    /// A player moves only their own pieces. The old owner's move sent just before a side change
    /// may arrive after it, so the old owner keeps the piece for the slack.
    /// </summary>
    private static bool MayMove(string user, MatchPiece piece, DateTimeOffset now) =>
        piece.Owner == user || (piece.PreviousOwner == user && now - piece.OwnerSince <= SideChangeSlack);

    /// <summary>
    /// A move of a piece the sender does not own is held for the slack: it is the new owner's when
    /// the side change it follows has not arrived yet. It goes on when that change does, and is
    /// dropped otherwise.
    /// </summary>
    private void Hold(string user, Match m, string text, bool inPlace, DateTimeOffset now)
    {
        m.HeldMoves.RemoveAll(h => now - h.At > SideChangeSlack);
        if (m.HeldMoves.Count >= MaxHeldMoves) m.HeldMoves.RemoveAt(0);
        m.HeldMoves.Add(new HeldMove(user, text, inPlace, now));
        Refused(user, "Match {Match}: {User}'s move of a piece not theirs held until it is: {Text}", m.Id, user, Show(text));
    }

    /// <summary>The held moves of this piece (or of its shot) whose senders own it now go on, in the order they came.</summary>
    private void ReleaseHeldMoves(Match m, MatchPiece piece)
    {
        if (m.HeldMoves.Count == 0) return;
        var now = _time.GetUtcNow();
        m.HeldMoves.RemoveAll(h => now - h.At > SideChangeSlack);
        var due = m.HeldMoves.Where(h => h.User == piece.Owner && Names(h.Text, piece)).ToList();
        foreach (var h in due)
        {
            m.HeldMoves.Remove(h);
            MovePiece(h.User, m, h.Text, h.InPlace);
        }

        static bool Names(string text, MatchPiece p)
        {
            var id = text.Split(' ')[0];
            return id == p.Id || id == p.Id + ShotSuffix;
        }
    }

    /// <summary>44: "identifier square 1"; both players get it back with the owner appended.</summary>
    private void SpawnPiece(Session s, Match m, string? text)
    {
        var t = text?.Split(' ');
        if (t is not { Length: 3 } || !SpawnId().IsMatch(t[0]) || !IsBoardSquare(t[1]))
        {
            Refuse(s, m, "spawn", text);
            return;
        }
        if (m.FindLive(t[0]) is not null)
        {
            Refused(s.User!, m, "spawn", text, "the identifier of a live piece", heal: true);
            return;
        }
        if (m.Pieces.Count >= _options.MaxPiecesPerMatch)
        {
            Refuse(s, m, $"spawn beyond {_options.MaxPiecesPerMatch} pieces", text);
            return;
        }
        if (WhySpawnCannotBe(m, s.User!, t[0], t[1]) is { } cannot)
        {
            Refused(s.User!, m, "spawn", text, cannot, heal: true);
            return;
        }
        var alive = true;
        if (m.Referee is { } referee)
        {
            var verdict = referee.Spawn(s.User!, t[0], Square.Parse(t[1]), out alive);
            if (verdict.Ruling == Ruling.Refused)
            {
                Refused(s.User!, m, "spawn", text, verdict.Reason, heal: true);
                return;
            }
            if (verdict.Ruling == Ruling.Unsure) NoteStopped(m, referee);
        }
        var piece = new MatchPiece
        {
            Seq = m.Pieces.Count,
            Id = t[0],
            OriginalOwner = s.User!,
            Owner = s.User!,
            Square = t[1],
            Skin = t[2] is "1" or "2" ? t[2] : "1",
            Alive = alive,
        };
        m.Pieces.Add(piece);
        Changed(m, piece);
        // The third token is the device's to fill and nobody's to read: the skin recorded goes on.
        var relay = new Net_OnSpawnPiece { Piece = $"{t[0]} {t[1]} {piece.Skin} {s.User}" };
        SendTo(m.White, relay);
        SendTo(m.Black, relay);
    }

    /// <summary>
    /// Why no piece of this name can arise here, whatever the rules: a promotion's queen or checker
    /// king stands on the sender's far row and needs a pawn or checker the sender has or had.
    /// </summary>
    private static string? WhySpawnCannotBe(Match m, string user, string id, string square)
    {
        var farRow = m.IsWhite(user) ? '9' : '0';
        if (id.StartsWith("Queen", StringComparison.Ordinal))
            return square[1] != farRow ? "a queen off the sender's far row" : Had(m, user, "Pa") ? null : "no pawn of the sender's to promote";
        if (id.StartsWith("KCheck", StringComparison.Ordinal))
            return square[1] != farRow ? "a checker king off the sender's far row" : Had(m, user, "Ch") ? null : "no checker of the sender's to crown";
        return null;
    }

    private static bool Had(Match m, string user, string code) =>
        m.Pieces.Any(p => (p.Owner == user || p.OriginalOwner == user) && PieceKind.Of(p.Id) == code);

    // Only a spawn can name a goop: army identifiers never start with this prefix.
    private static bool IsGoop(MatchPiece p) => p.Id.StartsWith("GOOP", StringComparison.Ordinal);

    private MatchPiece? NamedPiece(Session s, Match m, string? id, string what)
    {
        var piece = id is null ? null : m.FindLive(id);
        if (piece is null) Refuse(s, m, what + " of a piece not in the match", id);
        return piece;
    }

    /// <summary>
    /// 49: a player reports the deaths of their own pieces, and of an absent opponent's that their
    /// own action has just caused (<see cref="ForAbsentOwner"/>). A goop is nobody's, so either
    /// player may report it (the device whose piece stepped on it does).
    /// </summary>
    private void DeletePiece(Session s, Match m, string? id)
    {
        // While the rules follow the match they have taken its dead off already: a report must agree.
        if (id is not null && m.Referee is { Following: true } referee)
        {
            var verdict = referee.Death(id);
            if (verdict.Ruling == Ruling.Refused) Refused(s.User!, m, "death", id, verdict.Reason, heal: true);
            else NoteEndSeen(s, m, referee, id);
            return;
        }
        if (NamedPiece(s, m, id, "death") is not { } piece) return;
        if (piece.Owner != s.User && !IsGoop(piece) && !ForAbsentOwner(s.User!, m, piece, _time.GetUtcNow()))
        {
            Refused(s.User!, m, "death of the opponent's piece", id, null, heal: true);
            return;
        }
        piece.Alive = false;
        Changed(m, piece);
    }

    /// <summary>
    /// How long after a player's move or action in place its effects may still come: the walk, the
    /// hit, a death's clip and the blasts it sets off, the turn change two seconds after an action
    /// in place, and the network, with room to spare.
    /// </summary>
    private static readonly TimeSpan AbsentReportSlack = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Only a piece's owner's device reports what happens to it, and an absent device reports
    /// nothing: while the owner is away, the device of the player who stayed reports it instead. That
    /// is taken only from the player whose move or action in place is the match's latest, and only
    /// for <see cref="AbsentReportSlack"/> after it.
    /// </summary>
    private static bool ForAbsentOwner(string user, Match m, MatchPiece piece, DateTimeOffset now) =>
        piece.Owner != user && m.Has(piece.Owner) && m.AwaySince(piece.Owner) is not null
        && m.LastAction is { } last && last.User == user && now - last.At <= AbsentReportSlack;

    /// <summary>
    /// Both devices report every side change of a piece. It changes hands on the word of the
    /// device of the player who loses it, whichever order the reports arrive in: taken on the
    /// gainer's word, one message would take any piece of the opponent's. The gainer's report
    /// counts alone only while the owner is away, as a death does (<see cref="ForAbsentOwner"/>); the
    /// gainer's early move of the piece is held until the owner's report (<see cref="Hold"/>).
    /// </summary>
    private void ChangeOwner(Session s, Match m, string? id)
    {
        if (m.Referee is { } referee && id is not null)
        {
            var verdict = referee.SideChange(id);
            if (verdict.Ruling == Ruling.Refused)
            {
                Refused(s.User!, m, "side change", id, verdict.Reason, heal: true);
                return;
            }
            // The record has the piece's side from the rules already.
            if (verdict.Ruling == Ruling.Agreed)
            {
                NoteEndSeen(s, m, referee, id);
                return;
            }
            NoteStopped(m, referee);
        }
        if (NamedPiece(s, m, HostOfClone(m, id), "side change") is not { } piece) return;
        if (m.IsWhite(s.User!)) piece.WhiteFlips++;
        else piece.BlackFlips++;
        var ownerFlips = m.IsWhite(piece.Owner) ? piece.WhiteFlips : piece.BlackFlips;
        var flips = piece.Owner == s.User || !ForAbsentOwner(s.User!, m, piece, _time.GetUtcNow())
            ? ownerFlips
            : Math.Max(piece.WhiteFlips, piece.BlackFlips);
        var owner = flips % 2 == 0 ? piece.OriginalOwner : OtherPlayer(m, piece.OriginalOwner);
        if (owner != piece.Owner)
        {
            piece.PreviousOwner = piece.Owner;
            piece.OwnerSince = _time.GetUtcNow();
            piece.Owner = owner;
        }
        Changed(m, piece);
        ReleaseHeldMoves(m, piece);
    }

    private const string CloneSuffix = "Clone";

    /// <summary>A copycat pair changes sides as one, and the match holds its host only: a device
    /// that names the clone ("CC12Clone") means the host.</summary>
    private static string? HostOfClone(Match m, string? id) =>
        id is { Length: > 5 } && id.EndsWith(CloneSuffix, StringComparison.Ordinal)
        && m.FindLive(id[..^CloneSuffix.Length]) is { } host && PieceKind.Of(host.Id) == "CC" ? host.Id : id;

    // An original owner is one of the two players.
    private static string OtherPlayer(Match m, string player) => player == m.White ? m.Black : m.White;

    /// <summary>
    /// 51: a piece's cooldown and action byte, from its owner's device (which sends every one), or
    /// from the old owner just after a side change as with a move, or for an absent owner as with a
    /// death.
    /// </summary>
    private void SetCooldown(Session s, Match m, string? id, byte cooldown, byte action)
    {
        if (NamedPiece(s, m, id, "cooldown") is not { } piece) return;
        var now = _time.GetUtcNow();
        if (!MayMove(s.User!, piece, now) && !ForAbsentOwner(s.User!, m, piece, now))
        {
            Refused(s.User!, m, "cooldown of the opponent's piece", $"{id} {cooldown} {action}", null, heal: true);
            return;
        }
        if (m.Referee is { } referee)
        {
            var verdict = referee.Cooldown(piece.Id, cooldown);
            if (verdict.Ruling == Ruling.Refused)
            {
                Refused(s.User!, m, "cooldown", $"{id} {cooldown} {action}", verdict.Reason, heal: true);
                return;
            }
            if (verdict.Ruling == Ruling.Agreed)
            {
                // The cooldown is the rules' (which may be a turn change ahead); the action byte the device's.
                piece.Action = action;
                Changed(m, piece);
                return;
            }
            NoteStopped(m, referee);
        }
        piece.Cooldown = cooldown;
        piece.Action = action;
        Changed(m, piece);
    }

    private int Clock(int seconds) => Math.Clamp(seconds, 0, _options.MatchTimeSeconds);

    /// <summary>42: the turn word and both clocks (held to what can be true) are kept and sent to both players to re-base their clocks.</summary>
    private void ChangeTurn(Session s, Match m, string? turn, int whiteTime, int blackTime)
    {
        if (turn is null || !TurnWords.Contains(turn))
        {
            Refuse(s, m, "turn change", turn);
            return;
        }
        var user = s.User!;
        // Whose clock runs changes, or the rules see the turn of the sender's latest action passed.
        var passes = m.OnTurnBy(turn) != m.OnTurn;
        if (m.Referee is { } referee)
        {
            var verdict = referee.Turn(user, turn);
            if (verdict.Ruling == Ruling.Refused)
            {
                Refused(user, m, "turn change", turn, verdict.Reason, heal: true);
                return;
            }
            if (verdict.Ruling == Ruling.Unsure) NoteStopped(m, referee);
            // A report that came late, after the other side's (a datagram sent again): it still sets the clocks.
            passes |= verdict.Ruling == Ruling.Agreed;
        }
        var now = _time.GetUtcNow();
        if (!passes)
        {
            // The same side stays on turn: no clock is set anew. Its clock counts on from its turn's
            // start as the server follows it; taken as a new start, each such report would give the
            // side on turn its time back, or take the margin off it again and again.
            m.Turn = turn;
            var (white, black) = ClocksNow(m, now);
            _recordMatch(new TurnChanged(m.Id, m.Turn, m.WhiteTime, m.BlackTime));
            // Nothing changed for the opponent: a flood of these would bury its device's messages.
            _out.Send(s.Connection, new Net_OnChangeTurn { Turn = m.Turn, Player1Time = white, Player2Time = black });
            return;
        }
        (m.WhiteTime, m.BlackTime) = HeldClocks(s, m, whiteTime, blackTime, now);
        m.Turn = turn;
        Rebase(m, now);
        SaveTiming(m);
        _recordMatch(new TurnChanged(m.Id, m.Turn, m.WhiteTime, m.BlackTime));
        var answer = new Net_OnChangeTurn { Turn = m.Turn, Player1Time = m.WhiteTime, Player2Time = m.BlackTime };
        SendTo(m.White, answer);
        SendTo(m.Black, answer);
    }

    private void Forfeit(Session s, Match m)
    {
        var opponent = m.Opponent(s.User!);
        SendTo(opponent, new Net_OnForfeit { loser = s.User });
        _log.LogInformation("Match {Match}: {User} forfeited", m.Id, s.User);
        EndMatch(m, opponent, MatchEndReasons.Surrender);
    }

    /// <summary>
    /// 56: the player is back in the match. The one who stayed is told and answers with the clocks
    /// (58). An opponent who is away too (both dropped, or the server restarted) is not there to
    /// answer: the player who came back is told so (55) and their device starts its disconnect
    /// clock. It counts the whole grace; what is left of the opponent's the server counts, and it
    /// tells this player when that is over.
    /// </summary>
    private void Rejoin(Session s, Match m)
    {
        // A device comes back to a match before it asks for its board: one that was sent the board
        // on this connection and is not away has never left.
        if (m.AwaySince(s.User!) is null && (s.PieceListSentFor == m.Id || s.RejoinedMatch == m.Id))
        {
            Refused(s.User!, m, "rejoin", s.User, "the sender never left the match");
            return;
        }
        // Once per return: each tells the opponent, whose device answers with its clocks.
        s.RejoinedMatch = m.Id;
        var now = _time.GetUtcNow();
        var me = s.User!;
        var opponent = m.Opponent(me);
        m.Returned(me, now);
        SaveTiming(m);
        if (m.AwaySince(opponent) is { } since)
        {
            _log.LogInformation("Match {Match}: {User} rejoined; {Other} is away, {Left:0} s of the grace left",
                m.Id, me, opponent, Math.Max(0, _options.DisconnectGraceSeconds - Seconds(since, now)));
            _out.Send(s.Connection, new Net_OpponentDisconnect());
            return;
        }
        _log.LogInformation("Match {Match}: {User} rejoined", m.Id, me);
        m.ClocksAskedOf = opponent;
        SendTo(opponent, new Net_OnOpponentReconnect());
    }

    /// <summary>58 from the player who stayed: their clocks (held to what can be true) become the match's and go to the one who came back.</summary>
    private void DisconnectTime(Session s, Match m, int whiteTime, int blackTime)
    {
        // Only the answer to a 57, once: sent at will, each would set the clocks anew.
        if (m.ClocksAskedOf != s.User)
        {
            Refused(s.User!, m, "clocks on a return", $"{whiteTime} {blackTime}", "nobody came back to be told them");
            return;
        }
        m.ClocksAskedOf = null;
        var now = _time.GetUtcNow();
        (m.WhiteTime, m.BlackTime) = HeldClocks(s, m, whiteTime, blackTime, now);
        Rebase(m, now, keepStopped: true);
        _recordMatch(new TurnChanged(m.Id, m.Turn, m.WhiteTime, m.BlackTime));
        SaveTiming(m);
        SendTo(m.Opponent(s.User!), new Net_OnDisconnectTime { Player1Time = m.WhiteTime, Player2Time = m.BlackTime });
    }
}
