using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>The copycat's mirror half. The server knows only the host, so a move of the clone goes
/// out as the host's mirrored move. Its given name is `copyCatClone`.</summary>
public class CopyCatClone : CopyCatHalf
{
    public CopyCat? Host;

    /// <summary>The clone started the current move (the host is following).</summary>
    public bool cloneMove;

    public override CopyCatHalf? Partner => Host.Exists() ? Host : null;

    /// <summary>The server knows the host only; the host reports what the pair shares.</summary>
    public override bool Recorded => false;

    public override void ShouldMoveHandler()
    {
        if (skip || Host is { hostMove: true }) return;
        cloneMove = true;
        Lead();
    }

    // Sent as the host's move to the mirrored square: the opponent's host then leads and this clone
    // follows there, and the server stores the host where it really goes. Sent as the clone's own,
    // the move would reach the server under a name it does not know.
    public override void SendUpdatePiece(string square)
    {
        if (Host is { } host && host.Exists()) host.SendUpdatePiece(GetMirror(square));
    }

    public override void HasMovedHandler()
    {
        base.HasMovedHandler();
        cloneMove = false;
    }
}
