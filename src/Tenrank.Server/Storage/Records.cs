using Tenrank.Server.Matches;

namespace Tenrank.Server.Storage;

/// <summary>A stored account. <see cref="PasswordHash"/> is the PBKDF2 text, never the client's digest.</summary>
public sealed record AccountRecord(string Username, string? Email, string PasswordHash, int Ranking, int Wins, int Losses, byte SelectedArmy);

public enum CreateAccountResult { Created, UsernameTaken, EmailTaken }

/// <summary>One chat line; <see cref="SentUtc"/> is the server's clock.</summary>
public sealed record ChatLine(string From, string To, string Text, DateTime SentUtc);

/// <summary>One change to a match record, applied by the store in the order given.</summary>
public abstract record MatchChange(long MatchId);

/// <summary>A new match with its whole piece list (a copy the loop no longer touches).</summary>
public sealed record MatchStarted(Match Snapshot) : MatchChange(Snapshot.Id);

/// <summary>A piece added, moved, cooled down, killed or turned; stored whole under its sequence number.</summary>
public sealed record PieceChanged(long MatchId, MatchPiece Snapshot) : MatchChange(MatchId);

public sealed record TurnChanged(long MatchId, string Turn, int WhiteTime, int BlackTime) : MatchChange(MatchId);

/// <summary>The match's clock base, absences, held wins or latest action changed.</summary>
public sealed record TimingChanged(long MatchId, MatchTiming Timing) : MatchChange(MatchId);

/// <summary>
/// Not of one match: the server was running at <paramref name="At"/>. A restarted server counts
/// none of the time after the last one it stored, so the time it was down costs no player anything.
/// </summary>
public sealed record ServerAlive(DateTimeOffset At) : MatchChange(0);

/// <summary>A new ranking for one player of a decided ranked match.</summary>
public sealed record RankingChange(string Username, int Ranking, bool Won);

public sealed record MatchEnded(long MatchId, MatchStatus Status, string? Winner, IReadOnlyList<RankingChange> Rankings) : MatchChange(MatchId);
