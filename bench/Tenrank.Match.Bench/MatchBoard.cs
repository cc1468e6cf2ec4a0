using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Match.Bench;

/// <summary>
/// The match screen with 48 pieces on the board (24 a side, their three home rows full but for one
/// White rook that stands in the middle) and that rook walking up and down the middle of the board
/// for ever, so that every frame has a move, turn changes and re-layering in it.
/// </summary>
public sealed class MatchBoard
{
    public const float Dt = 1f / 30f;
    private static readonly string[] BackRank = { "R", "Kn", "Bi", "Q", "Ki", "Bi", "Kn", "R" };

    public Stage Stage { get; }
    private Movement _walker = null!;
    private bool _up = true;

    public MatchBoard()
    {
        Log.FileEnabled = false;
        Player.Expect("ivory", "onyx", "1284", "1217", "White");
        var n = 10;
        for (var c = 0; c < 8; c++)
        {
            Add(BackRank[c], c, 0, "ivory");
            Add("Pa", c, 1, "ivory");
            Add(c == 3 ? "R" : "Sq", c, c == 3 ? 3 : 2, "ivory");
            Add(BackRank[c], 7 - c, 9, "onyx");
            Add("Pa", 7 - c, 8, "onyx");
            Add("Sq", 7 - c, 7, "onyx");
        }

        Stage = new Stage(new ManualClock(new DateTime(2024, 5, 1, 12, 0, 0)), new Random(11));
        SceneCatalog.RegisterAll(Stage);
        Stage.LoadSceneNow("game");
        Player.Instance!.spawnPlayersPieces();
        for (var i = 0; i < 3; i++) Stage.Frame(Dt);
        _walker = Player.Pieces.Single(p => p.Object.Name == "R" + WalkerNumber);
        if (Player.Pieces.Count != 48) throw new InvalidOperationException($"{Player.Pieces.Count} pieces on the board, not 48");

        void Add(string kind, int c, int r, string owner)
        {
            if (kind == "R" && r == 3) WalkerNumber = n;
            Player.savedListOfPieces.Add($"{kind}{n++} {c}{r} 1 {owner} 0 0");
        }
    }

    private int WalkerNumber { get; set; }

    /// <summary>Runs frames until the walker is under way on a fresh move (started a frame ago).</summary>
    public void StartWalk()
    {
        while (Walking) Frame();
        while (!Walking) Frame();
    }

    /// <summary>The walker is between two squares, on its way.</summary>
    public bool Walking => _walker.shouldMove && _walker.skip;

    /// <summary>Moves made so far (turn changes).</summary>
    public static int MovesMade => Player.turnCount;

    /// <summary>One frame of the match with nothing moving: the clocks run, the pieces breathe.</summary>
    public void IdleFrame() => Stage.Frame(Dt);

    /// <summary>One frame of the match: the walker is sent off again whenever it has arrived.</summary>
    public void Frame()
    {
        if (!_walker.shouldMove && !_walker.doOnce)
        {
            _walker.targetSquare = _up ? "36" : "33";
            _walker.shouldMove = true;
            _up = !_up;
        }
        Stage.Frame(Dt);
    }
}
