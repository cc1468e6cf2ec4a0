using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Pieces;

namespace Tenrank.Match;

/// <summary>
/// The sounds of play: a move as a piece sets off (or acts in place), a capture as a strike lands,
/// an explosion for a bomb (its blast's victims add nothing), a promotion as a pawn or checker
/// leaves the far edge for its new piece, a death for any other end, and the end of the match.
/// </summary>
public sealed class MatchSounds : Behaviour
{
    protected override void Awake()
    {
        MatchSignals.Acted += OnActed;
        MatchSignals.Died += OnDied;
        MatchSignals.Decided += OnDecided;
    }

    protected override void OnRemoved()
    {
        MatchSignals.Acted -= OnActed;
        MatchSignals.Died -= OnDied;
        MatchSignals.Decided -= OnDecided;
    }

    private bool Ours(Movement piece) => piece.Exists() && piece.Stage == Stage;

    private void OnActed(Movement piece, string from, string to, bool inPlace)
    {
        // A shot's flight sounds with its hit; an opponent's piece this side cannot see is silent.
        if (!Ours(piece) || KindOf.IsBullet(piece) || (!piece.IsLocal && !piece.isVisable)) return;
        GameSounds.Play(Stage, GameSounds.Move);
    }

    private void OnDied(Movement piece)
    {
        if (!Ours(piece)) return;
        GameSounds.Play(Stage, SoundOfDeath(piece));
    }

    /// <summary>The sound a piece's death makes, or null when another sound covers it.</summary>
    public static string SoundOfDeath(Movement piece)
    {
        var by = piece.killer is { } k && !ReferenceEquals(k, piece) ? k : null;
        if (piece is Bomb || by is Bomb) return GameSounds.Explosion;
        if (by is null && piece is Pawn or Checker && OnFarEdge(piece)) return GameSounds.Promotion;
        // A minion walks off the far edge by its own advance, whoever's turn change moved it.
        if (piece is Undead && OnFarEdge(piece)) return GameSounds.Death;
        return by is not null && by.color != piece.color ? GameSounds.Capture : GameSounds.Death;
    }

    private static bool OnFarEdge(Movement piece)
    {
        if (piece.targetSquare is not { Length: 2 } sq) return false;
        var row = Movement.CharToInt(sq[1]);
        return piece.color == "White" ? row == Movement.HEIGHT_OF_BOARD : piece.color == "Black" && row == 0;
    }

    private void OnDecided(string loser, SceneObject? banner)
    {
        if (Player.Instance is not { } player || player.Stage != Stage) return;
        GameSounds.Play(Stage, loser == Player.playerColor ? GameSounds.Defeat : GameSounds.Victory);
    }
}
