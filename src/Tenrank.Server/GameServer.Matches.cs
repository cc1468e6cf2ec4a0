using System.Globalization;
using Regex = System.Text.RegularExpressions.Regex;
using GeneratedRegexAttribute = System.Text.RegularExpressions.GeneratedRegexAttribute;
using RegexOptions = System.Text.RegularExpressions.RegexOptions;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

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

    private void Refuse(Session s, Match m, string what, string? text) =>
        _log.LogWarning("Match {Match}: {User}'s {What} refused: {Text}", m.Id, s.User, what, Show(text));

    private void Changed(Match m, MatchPiece p) => _recordMatch(new PieceChanged(m.Id, p.Copy()));

    /// <summary>The live pieces as game piece strings, over as many 39 frames as they need.</summary>
    private void SendPieceList(Session s, Match m)
    {
        var list = m.Pieces.Where(p => p.Alive).Select(p => (string?)p.ToGameString()).ToList();
        SendInParts(s.Connection, list, (part, last) => new Net_OnGetGame { piece = part, isDone = last });
    }

    /// <summary>40 and 69: "identifier square cooldown action", recorded and passed to the opponent only.</summary>
    private void MovePiece(Session s, Match m, string? text, bool cantMove)
    {
        var what = cantMove ? "action in place" : "move";
        var t = text?.Split(' ');
        if (t is not { Length: 4 } || !IsBoardSquare(t[1]) || !TryByte(t[2], out var cooldown) || !TryByte(t[3], out var action))
        {
            Refuse(s, m, what, text);
            return;
        }
        var piece = m.FindLive(t[0]);
        if (piece is null && !cantMove && IsOwnShot(s, m, t[0]))
        {
            // A shot lives only for its flight: the opponent's device flies its own copy on this
            // update, and nothing of it needs keeping for a rejoin.
            SendTo(m.Opponent(s.User!), new Net_OnUpdatePiece { Piece = text });
            return;
        }
        if (piece is null)
        {
            Refuse(s, m, what + " of a piece not in the match", text);
            return;
        }
        piece.Square = t[1];
        piece.Cooldown = cooldown;
        piece.Action = action;
        Changed(m, piece);
        NetMsg relay = cantMove ? new Net_OnUpdatePieceCantMove { Piece = text } : new Net_OnUpdatePiece { Piece = text };
        SendTo(m.Opponent(s.User!), relay);
    }

    /// <summary>The shot a sniper of the sender's fires is named after it: "Sn12" fires "Sn12Bulletshot".</summary>
    private static bool IsOwnShot(Session s, Match m, string id) =>
        id.EndsWith(ShotSuffix, StringComparison.Ordinal)
        && m.FindLive(id[..^ShotSuffix.Length]) is { } shooter
        && shooter.Owner == s.User
        && shooter.Id.StartsWith("Sn", StringComparison.Ordinal);

    private const string ShotSuffix = "Bulletshot";

    /// <summary>44: "identifier square 1"; both players get it back with the owner appended.</summary>
    private void SpawnPiece(Session s, Match m, string? text)
    {
        var t = text?.Split(' ');
        if (t is not { Length: 3 } || !SpawnId().IsMatch(t[0]) || !IsBoardSquare(t[1]))
        {
            Refuse(s, m, "spawn", text);
            return;
        }
        if (m.Pieces.Count >= _options.MaxPiecesPerMatch)
        {
            Refuse(s, m, $"spawn beyond {_options.MaxPiecesPerMatch} pieces", text);
            return;
        }
        var piece = new MatchPiece
        {
            Seq = m.Pieces.Count,
            Id = t[0],
            OriginalOwner = s.User!,
            Owner = s.User!,
            Square = t[1],
            Skin = t[2] is "1" or "2" ? t[2] : "1",
        };
        m.Pieces.Add(piece);
        Changed(m, piece);
        var relay = new Net_OnSpawnPiece { Piece = $"{text} {s.User}" };
        SendTo(m.White, relay);
        SendTo(m.Black, relay);
    }

    // Only a spawn can name a goop: army identifiers never start with this prefix.
    private static bool IsGoop(MatchPiece p) => p.Id.StartsWith("GOOP", StringComparison.Ordinal);

    private MatchPiece? NamedPiece(Session s, Match m, string? id, string what)
    {
        var piece = id is null ? null : m.FindLive(id);
        if (piece is null) Refuse(s, m, what + " of a piece not in the match", id);
        return piece;
    }

    /// <summary>
    /// 49: a player reports the deaths of their own pieces only. A goop is nobody's, so either
    /// player may report it (the device whose piece stepped on it does).
    /// </summary>
    private void DeletePiece(Session s, Match m, string? id)
    {
        if (NamedPiece(s, m, id, "death") is not { } piece) return;
        if (piece.Owner != s.User && !IsGoop(piece))
        {
            Refuse(s, m, "death of the opponent's piece", id);
            return;
        }
        piece.Alive = false;
        Changed(m, piece);
    }

    /// <summary>
    /// Both devices report every side change of a piece, so the number of changes is the larger
    /// of the two players' counts, whichever order the reports arrive in.
    /// </summary>
    private void ChangeOwner(Session s, Match m, string? id)
    {
        if (NamedPiece(s, m, id, "side change") is not { } piece) return;
        if (m.IsWhite(s.User!)) piece.WhiteFlips++;
        else piece.BlackFlips++;
        var flips = Math.Max(piece.WhiteFlips, piece.BlackFlips);
        piece.Owner = flips % 2 == 0 ? piece.OriginalOwner : OtherPlayer(m, piece.OriginalOwner);
        Changed(m, piece);
    }

    // An original owner is one of the two players.
    private static string OtherPlayer(Match m, string player) => player == m.White ? m.Black : m.White;

    private void SetCooldown(Session s, Match m, string? id, byte cooldown, byte action)
    {
        if (NamedPiece(s, m, id, "cooldown") is not { } piece) return;
        piece.Cooldown = cooldown;
        piece.Action = action;
        Changed(m, piece);
    }

    private int Clock(int seconds) => Math.Clamp(seconds, 0, _options.MatchTimeSeconds);

    /// <summary>42: the turn word and both clocks are kept and sent to both players to re-base their clocks.</summary>
    private void ChangeTurn(Session s, Match m, string? turn, int whiteTime, int blackTime)
    {
        if (turn is null || !TurnWords.Contains(turn))
        {
            Refuse(s, m, "turn change", turn);
            return;
        }
        m.Turn = turn;
        m.WhiteTime = Clock(whiteTime);
        m.BlackTime = Clock(blackTime);
        _recordMatch(new TurnChanged(m.Id, m.Turn, m.WhiteTime, m.BlackTime));
        var answer = new Net_OnChangeTurn { Turn = m.Turn, Player1Time = m.WhiteTime, Player2Time = m.BlackTime };
        SendTo(m.White, answer);
        SendTo(m.Black, answer);
    }

    private void Won(Session s, Match m) => EndMatch(m, s.User!);

    private void Forfeit(Session s, Match m)
    {
        var opponent = m.Opponent(s.User!);
        SendTo(opponent, new Net_OnForfeit { loser = s.User });
        _log.LogInformation("Match {Match}: {User} forfeited", m.Id, s.User);
        EndMatch(m, opponent);
    }

    /// <summary>56: the player is back in the match; the one who stayed is told and answers with the clocks (58).</summary>
    private void Rejoin(Session s, Match m)
    {
        m.SetAway(s.User!, null);
        _log.LogInformation("Match {Match}: {User} rejoined", m.Id, s.User);
        SendTo(m.Opponent(s.User!), new Net_OnOpponentReconnect());
    }

    /// <summary>58 from the player who stayed: their clocks become the match's and go to the one who came back.</summary>
    private void DisconnectTime(Session s, Match m, int whiteTime, int blackTime)
    {
        m.WhiteTime = Clock(whiteTime);
        m.BlackTime = Clock(blackTime);
        _recordMatch(new TurnChanged(m.Id, m.Turn, m.WhiteTime, m.BlackTime));
        SendTo(m.Opponent(s.User!), new Net_OnDisconnectTime { Player1Time = m.WhiteTime, Player2Time = m.BlackTime });
    }
}
