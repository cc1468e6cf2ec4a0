using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// The match rig with the screen's own piece templates (real speeds, clips and their events), and
/// the ways the two devices drive a move: the owner by tapping, the opponent by the relayed message.
/// </summary>
internal static class RealKindsRig
{
    public static MatchRig Real(string local = "White", bool reconnect = false) =>
        new(local, reconnect, PieceTemplates.AssignTo);

    /// <summary>Runs until nothing walks, strikes or waits to pass the turn.</summary>
    public static void Settle(MatchRig rig, int limit = 3000)
    {
        rig.RunUntil(() => !Player.Pieces.Any(p => p.Exists() && (p.shouldMove || (p.dying && !p.IsRemovalPendingOrGone())))
            && !Player.Pieces.Any(p => p.Exists() && (p.IsInvoking("ChangeTurn") || p.IsInvoking("AttackHandler") || p.IsInvoking("oonga")))
            && !Movement.turn.EndsWith("Moving", StringComparison.Ordinal), limit);
        rig.Frame();
    }

    private static bool IsRemovalPendingOrGone(this Movement p) => p.Object.IsGone || p.Object.IsRemovalPending;

    /// <summary>The owner taps a piece, then a dotted square, and everything runs to rest.</summary>
    public static void Move(MatchRig rig, string from, string to)
    {
        rig.Tap(from);
        rig.Tap(to);
        Settle(rig);
    }

    /// <summary>The owner drags a piece onto a square (a tap cannot aim at a square under an own piece).</summary>
    public static void Drag(MatchRig rig, string from, string to)
    {
        rig.Press(from);
        rig.DragTo(to);
        rig.Release();
    }

    /// <summary>The opponent's move as the server relays it.</summary>
    public static void Replay(MatchRig rig, string update, bool cantMove = false)
    {
        if (cantMove) rig.Deliver(new Net_OnUpdatePieceCantMove { Piece = update });
        else rig.Deliver(new Net_OnUpdatePiece { Piece = update });
        Settle(rig);
    }

    /// <summary>The piece-update strings the device sent, in order.</summary>
    public static string[] Updates(MatchRig rig) => rig.Sent
        .Where(s => s.StartsWith("UpdatePiece ", StringComparison.Ordinal) || s.StartsWith("UpdatePieceCantMove ", StringComparison.Ordinal))
        .ToArray();

    public static bool Clickable(Movement p) => p.picture?.AcceptsPointer ?? false;

    public static bool Shining(Movement p) => p.shine!.Get<Picture>()!.Alpha == 255;

    /// <summary>Where each named piece stands ("id:square"), as the board records it.</summary>
    public static string Squares(MatchRig rig, params string[] ids) => string.Join(" ", ids.Select(id =>
    {
        var piece = rig.Piece(id);
        var on = Enumerable.Range(0, 80).Select(i => Tenrank.Match.Board.SquareName(i / 10, i % 10))
            .Where(n => ReferenceEquals(MatchRig.SquareAt(n).PieceOnSquare, piece.Object));
        return id + ":" + string.Join("+", on);
    }));

    public static bool Dying(MatchRig rig, string id) => !rig.Has(id) || rig.Piece(id).dying;
}
