/*
 * Turns each match request into one log line, the word "send", the request's name and its
 * arguments, keeping no state, so calls may come in any order.
 */
using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>The match's outgoing requests, in one place until the network client is wired in.</summary>
internal static class MatchSend
{
    public static void UpdatePiece(string piece) => Log.Write("send UpdatePiece " + piece);
    public static void UpdatePieceCantMove(string piece) => Log.Write("send UpdatePieceCantMove " + piece);
    /// <summary>
    /// Both bytes print as decimal numbers: "Pa10", 2 and 1 give "send UpdatePieceCooldown Pa10 2
    /// 1".
    /// </summary>
    public static void UpdatePieceCooldown(string id, byte cooldownCount, byte action) => Log.Write($"send UpdatePieceCooldown {id} {cooldownCount} {action}");
    public static void ChangeTurn(string turn) => Log.Write("send ChangeTurn " + turn);
    public static void SpawnPiece(string piece) => Log.Write("send SpawnPiece " + piece);
    public static void DeletePiece(string id) => Log.Write("send DeletePiece " + id);
    public static void Wins() => Log.Write("send Wins");
    public static void Forfeit() => Log.Write("send Forfeit");
    public static void ReconnectToGame(Tenrank.Protocol.Net_ReconnectToGame offer) => Log.Write("send ReconnectToGame");
    /// <summary>
    /// Matches exact text without parsing, so null, "5" and "01" all give 0 instead of throwing.
    /// </summary>
    public static byte ToByte(string? text) => text switch { "1" => 1, "2" => 2, "3" => 3, "4" => 4, _ => 0 };
}
