using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Match;

/// <summary>
/// The class-wide state of the match in one object: what the lobby or a rejoin hands over before
/// the match screen loads, and what the screen's controllers share while it lives. It outlives the
/// screens, as a static field would. The controllers' class-wide names (<c>Player.playerColor</c>,
/// <c>Movement.turn</c>, <c>Board.squares</c>, ...) read and write it; <see cref="Reset"/> puts all
/// of it back as a fresh process has it, <see cref="BeginMatch"/> clears what a match start clears.
/// </summary>
public sealed class MatchState
{
    public static MatchState Current { get; private set; } = new();

    /// <summary>Everything back to its first values, as in a process that has not played yet.</summary>
    public static void Reset() => Current = new MatchState();

    /// <summary>A match screen opens: what was handed over (the players, the colour, the game piece
    /// list, the turn word and, for a rejoin, the clocks) stays; the match's own state starts afresh.</summary>
    public void BeginMatch(Player controller)
    {
        HasWon = false;
        Player = controller;
        Pieces = new List<Movement>();
        PointsTotalWhite = 0;
        PointsTotalBlack = 0;
        // A disconnect clock still running from the last match (it ended or was given up while the
        // opponent was away) would decide this one on its first frame.
        StartDisconnectTimer = false;
        if (Reconnect) return;
        MyTime = OpponentTime = MyTurnEndTime = OpponentTurnEndTime = Player.MAX_TIME;
        TurnCount = 0;
        FirstTurnPassed = false;
    }

    /// <summary>This device's position of the match in the rules core (see <see cref="MatchRules"/>),
    /// rebuilt whenever a game piece list is placed.</summary>
    public MatchRules.State Rules { get; } = new();

    // ---------- handed over before the match screen loads

    public string PlayerColor { get; set; } = "White";
    public string Player1Name { get; set; } = "";
    public string Player2Name { get; set; } = "";
    public string Player1Ranking { get; set; } = "";
    public string Player2Ranking { get; set; } = "";
    public bool Reconnect { get; set; }
    /// <summary>The game piece list as it arrives; a new list forgets one held for a screen to come.</summary>
    public List<string> SavedListOfPieces
    {
        get => _savedListOfPieces;
        set
        {
            _savedListOfPieces = value;
            PieceListHeld = false;
        }
    }
    private List<string> _savedListOfPieces = new();
    public bool PieceListUsed { get; set; }
    /// <summary>The whole list came while no match screen stood (the answer overtook the screen's
    /// loading): the screen places it when it starts.</summary>
    public bool PieceListHeld { get; set; }

    // ---------- turn and clocks

    public string Turn { get; set; } = "White";
    public bool StepsHoldTurn { get; set; }
    public int TurnCount { get; set; }
    public bool FirstTurnPassed { get; set; }
    public int MyTime { get; set; }
    public int OpponentTime { get; set; }
    public int MyTurnEndTime { get; set; }
    public int OpponentTurnEndTime { get; set; }
    public bool StartDisconnectTimer { get; set; }

    // ---------- the match screen's controllers and what they share

    public Player? Player { get; set; }
    public Board? Board { get; set; }
    public TurnText? TurnText { get; set; }
    public SurrenderPromptPrefab? SurrenderPrompt { get; set; }
    public MatchEnd? MatchEnd { get; set; }
    public List<Movement> Pieces { get; set; } = new();
    public List<List<SceneObject>> Squares { get; set; } = new();
    public SceneObject? LastPieceClicked { get; set; }
    public string? LastPieceMoved { get; set; }
    public float PointsTotalWhite { get; set; }
    public float PointsTotalBlack { get; set; }

    // ---------- the end

    public bool HasWon { get; set; }
    public Net_OnMatchResult? Result { get; set; }
    public RematchState Rematch { get; set; }
    public string? LocalReason { get; set; }
    public string? LocalLoser { get; set; }
}
