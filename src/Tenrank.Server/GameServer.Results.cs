using Microsoft.Extensions.Logging;
using Tenrank.Server.Matches;

namespace Tenrank.Server;

/// <summary>
/// Results and clocks: the devices decide a match and report it, but the server only believes
/// what it can check from what it relays. A win stands when the loser's king is reported dead, or
/// won over to the other side, by the loser's own device (or, while the loser is away, taken by the
/// claimant's latest action), when the loser's clock has run out as the server follows it, or when
/// the loser stayed away for the grace; a reported win that none of these supports is held (the
/// match goes on) and decided as soon as one of them comes true. Reported clocks are held to what the time that has passed
/// allows.
/// </summary>
public sealed partial class GameServer
{
    private double Margin => _options.ResultMarginSeconds;

    /// <summary>Seconds the side on turn has used since <see cref="Match.TurnSince"/>, counted as its devices may count them.</summary>
    private static double Spent(Match m, DateTimeOffset now) =>
        Math.Max(0, ((m.ClockStoppedAt ?? now) - m.TurnSince).TotalSeconds) + m.ClockDebit;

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
    private static void NoteAction(string user, Match m, string id, DateTimeOffset now)
    {
        if (m.OnTurn != user) return;
        if (PieceKind.MayKeepTurn(id))
        {
            m.ClockDebit += Math.Max(0, (now - m.TurnSince).TotalSeconds) + 1;
            m.ClockStoppedAt = null;
        }
        else
        {
            m.ClockStoppedAt ??= now;
        }
    }

    /// <summary>
    /// The clocks of a report (42, 58), held to what can be true: the side whose clock stood still
    /// keeps its time; the side on turn has gained nothing and used no more than has passed (and
    /// the margin for the devices' clocks and the network).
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
            var least = (int)Math.Floor(stored - Spent(m, now) - Margin);
            return Math.Clamp(reported, Math.Clamp(least, 0, stored), stored);
        }
    }

    /// <summary>52: the win stands if the server can confirm it; otherwise it is held and the match goes on.</summary>
    private void Claim(Session s, Match m)
    {
        var user = s.User!;
        if (m.ClaimedAt(user) is null) m.SetClaimedAt(user, _time.GetUtcNow());
        if (Decide(m)) return;
        _log.LogWarning("Match {Match}: {User}'s win refused for now: the server sees no dead king, no clock run out and no absence of {Other}; the match goes on",
            m.Id, user, m.Opponent(user));
    }

    /// <summary>Ends the match for the first held win that the server can now confirm; true if it did.</summary>
    private bool Decide(Match m)
    {
        var now = _time.GetUtcNow();
        foreach (var claimant in new[] { m.White, m.Black })
        {
            if (m.ClaimedAt(claimant) is not { } at || WhyWon(m, claimant, at, now) is not { } why) continue;
            _log.LogInformation("Match {Match}: {User}'s win confirmed: {Why}", m.Id, claimant, why);
            EndMatch(m, claimant);
            return true;
        }
        return false;
    }

    private string? WhyWon(Match m, string claimant, DateTimeOffset claimedAt, DateTimeOffset now)
    {
        var loser = m.Opponent(claimant);
        if (m.Referee?.Decided is { } board && board.Loser == loser)
            return $"the rules: {loser}'s king was {(board.Reason == Tenrank.Rules.EndReason.KingConverted ? "won over" : "taken")}";
        // A death is reported by the owner's device, so a dead king of the loser is their own word;
        // or, while the loser is away, the claimant's report of what their latest action just did.
        if (m.Pieces.Any(p => !p.Alive && p.Owner == loser && PieceKind.IsKing(p.Id)))
            return $"{loser}'s king is dead";
        // A king won over by a succubus is a king taken; the loser's own device must say so.
        if (m.Pieces.Any(p => p.Alive && p.OriginalOwner == loser && PieceKind.IsKing(p.Id) && FlipsReportedBy(m, loser, p) % 2 == 1))
            return $"{loser}'s king went over to {claimant}";
        if (TookKingWhileAway(m, claimant, loser, claimedAt))
            return $"{claimant} took {loser}'s king while {loser} was away";
        var grace = _options.DisconnectGraceSeconds - Margin;
        if (m.AwaySince(loser) is { } away && (now - away).TotalSeconds >= grace)
            return $"{loser} has been away for the grace";
        // Back in the last moments of the grace, while the claimant's own count ran out.
        if (m.LastAbsence(loser) is { } last && (last.To - last.From).TotalSeconds >= grace && (claimedAt - last.To).TotalSeconds <= Margin)
            return $"{loser} came back only after the grace";
        if (m.OnTurn == loser && Spent(m, now) >= m.TimeOf(loser) - Margin)
            return $"{loser}'s clock has run out";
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

    /// <summary>Held wins that time has borne out (a clock run out, a grace over).</summary>
    private void DecideHeldClaims()
    {
        List<Match>? held = null;
        foreach (var m in _matches.Values)
            if (m.WhiteClaimedAt is not null || m.BlackClaimedAt is not null) (held ??= []).Add(m);
        if (held is null) return;
        foreach (var m in held) Decide(m);
    }
}
