using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Matches;

namespace Tenrank.Server;

/// <summary>
/// Results and clocks: the devices decide a match and report it, but the server only believes
/// what it can check from what it relays. A win stands when the loser's king is reported dead, or
/// won over to the other side, by the loser's own device (or, while the loser is away, taken by the
/// claimant's latest action), when the loser's clock has run out as the server follows it, or when
/// the loser stayed away for the grace while the claimant stayed; a reported win that none of these
/// supports is held (the match goes on) and decided as soon as one of them comes true. Without any
/// claim the server decides a match itself once a clock has run out beyond the margin or a grace is
/// over, so that no match is left open with both sides waiting. Reported clocks are held to what the
/// time that has passed allows.
/// </summary>
public sealed partial class GameServer
{
    private double Margin => _options.ResultMarginSeconds;

    /// <summary>
    /// How long the devices take to pass the turn after an action that ends it (the walk, the hit,
    /// the turn change two seconds after an action in place) before the next side's clock runs.
    /// </summary>
    private const double TurnPassSeconds = 15;

    /// <summary>Match seconds from one moment to another: the devices' clocks may run faster than real time (load runs).</summary>
    private double Seconds(DateTimeOffset from, DateTimeOffset to) => (to - from).TotalSeconds * ClockSpeed;

    private double ClockSpeed => _options.ClockSpeed;

    /// <summary>Seconds the side on turn has used since <see cref="Match.TurnSince"/>, counted as its devices may count them.</summary>
    private double Spent(Match m, DateTimeOffset now) =>
        Math.Max(0, Seconds(m.TurnSince, m.ClockStoppedAt ?? now)) + m.ClockDebit;

    /// <summary>Both clocks were just set: the side on turn counts from here.</summary>
    private static void Rebase(Match m, DateTimeOffset now, bool keepStopped = false)
    {
        m.TurnSince = now;
        m.ClockStoppedAt = keepStopped && m.ClockStoppedAt is not null ? now : null;
        m.ClockDebit = 0;
    }

    /// <summary>
    /// A recorded 40 or 69 of the side on turn. Most actions end the turn, and the devices' clocks
    /// stand still from then on. An action that may keep the turn leaves the clock running, and the
    /// devices then count the part of the turn before it once more: the server counts it too, with
    /// a second for their whole-second clocks, so that it never counts less than they do.
    /// </summary>
    private void NoteAction(string user, Match m, string id, DateTimeOffset now)
    {
        if (m.OnTurn != user) return;
        if (PieceKind.MayKeepTurn(id))
        {
            m.ClockDebit += Math.Max(0, Seconds(m.TurnSince, now)) + 1;
            m.ClockStoppedAt = null;
        }
        else
        {
            m.ClockStoppedAt ??= now;
        }
    }

    /// <summary>The match's clocks as the server counts them now: the side on turn has what its clock has left.</summary>
    private (int White, int Black) ClocksNow(Match m, DateTimeOffset now)
    {
        var white = m.WhiteTime;
        var black = m.BlackTime;
        if (m.OnTurn is { } onTurn)
        {
            var left = Math.Clamp((int)Math.Floor(m.TimeOf(onTurn) - Spent(m, now)), 0, m.TimeOf(onTurn));
            if (onTurn == m.White) white = left;
            else black = left;
        }
        return (white, black);
    }

    /// <summary>The game record a returning player is offered (48): the clock of the side on turn as it stands now.</summary>
    private Game RecordNow(Match m)
    {
        var game = m.ToGame();
        game.Turn = TurnWordOf(m);
        (game.Player1Time, game.Player2Time) = ClocksNow(m, _time.GetUtcNow());
        return game;
    }

    /// <summary>
    /// The clocks of a report (42, 58), held to what can be true: the side whose clock stood still
    /// keeps its time; the side on turn has gained nothing and used what has passed, within the
    /// margin for the devices' clocks and the network.
    /// </summary>
    private (int White, int Black) HeldClocks(Session s, Match m, int whiteTime, int blackTime, DateTimeOffset now)
    {
        var white = Hold(m.White, whiteTime);
        var black = Hold(m.Black, blackTime);
        if (white != Clock(whiteTime) || black != Clock(blackTime))
            _log.LogWarning("Match {Match}: {User}'s clocks {White} and {Black} held to {HeldWhite} and {HeldBlack}",
                m.Id, s.User, whiteTime, blackTime, white, black);
        return (white, black);

        int Hold(string player, int reported)
        {
            var stored = m.TimeOf(player);
            if (player != m.OnTurn) return stored;
            var counted = stored - Spent(m, now);
            var least = Math.Clamp((int)Math.Floor(counted - Margin), 0, stored);
            // One's own clock within the margin of the server's count either way: a device that
            // reported its turn's start time each turn would never run out. The other side's may
            // go back up to what it had: a turn change that came after the other side's (a datagram
            // sent again) finds that side on turn here, while its clock stood still on the devices.
            var most = player == s.User ? Math.Clamp((int)Math.Ceiling(counted + Margin), least, stored) : stored;
            return Math.Clamp(reported, least, most);
        }
    }

    /// <summary>52: the win stands if the server can confirm it; otherwise it is held and the match goes on.</summary>
    private void Claim(Session s, Match m)
    {
        var user = s.User!;
        if (m.ClaimedAt(user) is null)
        {
            m.SetClaimedAt(user, _time.GetUtcNow());
            SaveTiming(m);
        }
        if (Decide(m)) return;
        // At the rate of refusals: a device may send claims as fast as it likes.
        Refused(user, "Match {Match}: {User}'s win refused for now: the server sees no dead king, no clock run out and no absence of {Other}; the match goes on",
            m.Id, user, m.Opponent(user));
    }

    private enum Ground { Claim, Time, Absence }

    private sealed record Verdict(string? Winner, string Why, Ground Ground);

    /// <summary>The clocks a match ended with: on time, the loser's is out.</summary>
    private (int White, int Black) FinalClocks(Match m, Verdict v, DateTimeOffset now)
    {
        var (white, black) = ClocksNow(m, now);
        if (v is { Ground: Ground.Time, Winner: { } winner }) return winner == m.White ? (white, 0) : (0, black);
        return (white, black);
    }

    /// <summary>Ends the match if it is decided now, and tells those who are there and have not seen it; true if it ended.</summary>
    private bool Decide(Match m)
    {
        var now = _time.GetUtcNow();
        if (Judge(m, now) is not { } v) return false;
        var clocks = FinalClocks(m, v, now);
        _log.LogInformation("Match {Match}: {Outcome}: {Why}", m.Id, v.Winner is null ? "abandoned" : $"{v.Winner} won", v.Why);
        EndMatch(m, v.Winner);
        if (v.Ground == Ground.Time)
        {
            // A device that still counts (or waits for the other) is shown the clock that ran out.
            var times = new Net_OnDisconnectTime { Player1Time = clocks.White, Player2Time = clocks.Black };
            foreach (var player in new[] { m.White, m.Black })
                if (m.AwaySince(player) is null) SendTo(player, times);
        }
        // A claimant's device already shows its victory; a winner the server found is told with the
        // only word that shows one.
        if (v.Ground != Ground.Claim && v.Winner is { } winner && m.AwaySince(winner) is null)
            SendTo(winner, new Net_OnForfeit { loser = m.Opponent(winner) });
        return true;
    }

    /// <summary>
    /// The one rule that decides a running match (a forfeit aside): first a held win that is now
    /// borne out; then, with nobody's word, a clock that has run out beyond the margin as the server
    /// follows it; then the end of a grace: the player who is there wins, and when both are away
    /// past their graces nobody does.
    /// </summary>
    private Verdict? Judge(Match m, DateTimeOffset now)
    {
        foreach (var claimant in new[] { m.White, m.Black })
            if (m.ClaimedAt(claimant) is { } at && WhyWon(m, claimant, at, now) is { } why)
                return new Verdict(claimant, $"{claimant}'s win confirmed: {why}", Ground.Claim);

        if (m.OnTurn is { } onTurn)
        {
            var other = m.Opponent(onTurn);
            if (m.ClockStoppedAt is null && Spent(m, now) >= m.TimeOf(onTurn) + Margin)
                return new Verdict(other, $"{onTurn}'s clock ran out and nobody acted", Ground.Time);
            // The side on turn acted and no turn change followed: the other side's clock runs from
            // the moment the devices pass the turn.
            if (m.ClockStoppedAt is { } stopped && Seconds(stopped, now) >= m.TimeOf(other) + TurnPassSeconds + Margin)
                return new Verdict(onTurn, $"{other}'s clock ran out after {onTurn}'s action and nobody acted", Ground.Time);
        }

        var whiteOut = GraceOver(m.WhiteAwaySince, now);
        var blackOut = GraceOver(m.BlackAwaySince, now);
        if (whiteOut && blackOut) return new Verdict(null, "both players stayed away past the grace", Ground.Absence);
        if (whiteOut && m.BlackAwaySince is null) return new Verdict(m.Black, $"{m.White} stayed away for the grace", Ground.Absence);
        if (blackOut && m.WhiteAwaySince is null) return new Verdict(m.White, $"{m.Black} stayed away for the grace", Ground.Absence);
        // One is away past the grace and the other within theirs: the one who comes back first wins.
        return null;
    }

    private bool GraceOver(DateTimeOffset? awaySince, DateTimeOffset now) =>
        awaySince is { } away && Seconds(away, now) >= _options.DisconnectGraceSeconds;

    private string? WhyWon(Match m, string claimant, DateTimeOffset claimedAt, DateTimeOffset now)
    {
        var loser = m.Opponent(claimant);
        if (m.Referee is { Following: true } referee)
        {
            // The rules decide the board; the loser's device is given the time to play the capture
            // before it is told the result (it reports its king's end, is away, or the slack is over).
            if (referee.Decided is { } board && board.Loser == loser
                && (m.LoserSawEnd || m.AwaySince(loser) is not null || now - m.DecidedByRulesAt >= AbsentReportSlack))
                return $"the rules: {loser}'s king was {(board.Reason == Tenrank.Rules.EndReason.KingConverted ? "won over" : "taken")}";
            if (referee.Decided is not null) return null;
        }
        // A death is reported by the owner's device, so a dead king of the loser is their own word;
        // or, while the loser is away, the claimant's report of what their latest action just did.
        if (m.Pieces.Any(p => !p.Alive && p.Owner == loser && PieceKind.IsKing(p.Id)))
            return $"{loser}'s king is dead";
        // A king won over by a succubus is a king taken; the loser's own device must say so.
        if (m.Pieces.Any(p => p.Alive && p.OriginalOwner == loser && PieceKind.IsKing(p.Id) && FlipsReportedBy(m, loser, p) % 2 == 1))
            return $"{loser}'s king went over to {claimant}";
        if (TookKingWhileAway(m, claimant, loser, claimedAt))
            return $"{claimant} took {loser}'s king while {loser} was away";
        if (m.OnTurn == loser && Spent(m, now) >= m.TimeOf(loser) - Margin)
            return $"{loser}'s clock has run out";
        // A win by absence goes to a player who is there: one who left too has no better claim.
        if (m.AwaySince(claimant) is not null) return null;
        var grace = _options.DisconnectGraceSeconds - Margin;
        if (m.AwaySince(loser) is { } away && Seconds(away, now) >= grace)
            return $"{loser} has been away for the grace";
        // Back in the last moments of the grace, while the claimant's own count ran out.
        if (m.LastAbsence(loser) is { } last && Seconds(last.From, last.To) >= grace && Seconds(last.To, claimedAt) <= Margin)
            return $"{loser} came back only after the grace";
        return null;
    }

    private static int FlipsReportedBy(Match m, string user, MatchPiece p) => m.IsWhite(user) ? p.WhiteFlips : p.BlackFlips;

    /// <summary>
    /// The loser's device reports its king's death only when it plays the capture, which it cannot
    /// while away: then the claimant's own latest action stands for it, when it was the match's
    /// latest, the loser has been away since before the claim, and it named the square of a live
    /// king of the loser. A move counts, and a sniper's shot; no other action in place kills.
    /// </summary>
    private static bool TookKingWhileAway(Match m, string claimant, string loser, DateTimeOffset claimedAt) =>
        m.AwaySince(loser) is { } away && away <= claimedAt
        && m.LastAction is { } last && last.User == claimant
        && (!last.InPlace || PieceKind.Of(last.PieceId) == "Sn")
        && m.Pieces.Any(p => p.Alive && p.Owner == loser && p.Square == last.Target && PieceKind.IsKing(p.Id));

    /// <summary>Every running match that time has decided (a clock run out, a grace over, a held win borne out).</summary>
    private void DecideRunning()
    {
        if (_matches.Count == 0) return;
        foreach (var m in _matches.Values.ToList()) Decide(m);
    }
}
