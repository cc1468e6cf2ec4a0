using System.Numerics;
using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>
/// The board of one match screen: 8 columns × 10 rows of squares laid out in a simple perspective
/// (farther rows smaller and shifted), turned half a turn on screen for the Black player while the
/// square names stay the same on both devices.
/// </summary>
public sealed class Board : SquareColumns
{
    public Template? squarePrefab;
    public SceneObject? squareLayer;

    /// <summary>Set in the scene; its first element starts every nearest-square search and must lie
    /// far from the board.</summary>
    public List<SceneObject> CompareSquare = new();

    public float xStart, yStart, squareSizeX, squareSizeY;
    public readonly float xStartBase = -290f;
    public readonly float yStartBase = -343f;
    public readonly float squareBaseSizeX = 83f;
    public readonly float squareBaseSizeY = 82f;
    public readonly float SquareChangeX = 1.2f;
    public readonly float SquareChangeY = 1.8f;

    /// <summary>The square table: entry c, element r is square (c, r); entry 8 is CompareSquare.</summary>
    public static List<List<SceneObject>> squares { get => MatchState.Current.Squares; set => MatchState.Current.Squares = value; }

    public static Board? Instance { get => MatchState.Current.Board; set => MatchState.Current.Board = value; }

    protected override void Awake()
    {
        Instance = this;
        SetUpSquares();
        squares = ColumnTable();
        squares.Add(CompareSquare);
        if (Player.playerColor == "Black") InvertSquares();
    }

    private void SetUpSquares()
    {
        if (squarePrefab is null) throw new InvalidOperationException("The board needs its square template.");
        for (var c = 0; c <= Movement.WIDTH_OF_BOARD; c++)
        {
            squareSizeX = squareBaseSizeX;
            squareSizeY = squareBaseSizeY;
            xStart = xStartBase;
            yStart = yStartBase;
            var column = Column(c);
            column.Clear();
            for (var r = 0; r <= Movement.HEIGHT_OF_BOARD; r++)
            {
                var at = new Vector3(squareSizeX * c + xStart, squareSizeY * r + yStart, 1);
                var sq = Stage.Instantiate(squarePrefab, at);
                if (squareLayer is not null) sq.SetParent(squareLayer, keepWorldPosition: true);
                sq.Name = c.ToString() + r.ToString();
                sq.Size = new Vector2(squareSizeX, squareSizeY);
                column.Add(sq);
                squareSizeX -= SquareChangeX;
                squareSizeY -= SquareChangeY;
                xStart += 4;
                yStart += r * 1.6f;
            }
        }
    }

    /// <summary>Turns the drawn board half a turn: square (c, r) takes the place and size of (7 − c, 9 − r).</summary>
    private void InvertSquares()
    {
        for (var c = 0; c <= Movement.WIDTH_OF_BOARD; c++)
        {
            var column = Column(c);
            for (var r = 0; r < 5; r++)
            {
                var a = column[r];
                var b = column[Movement.HEIGHT_OF_BOARD - r];
                (a.Position, b.Position) = (b.Position, a.Position);
                (a.Size, b.Size) = (b.Size, a.Size);
            }
        }
        for (var r = 0; r <= Movement.HEIGHT_OF_BOARD; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                var a = squares[c][r];
                var b = squares[Movement.WIDTH_OF_BOARD - c][r];
                (a.Position, b.Position) = (b.Position, a.Position);
            }
        }
    }

    /// <summary>The decimal name of square (c, r).</summary>
    public static string SquareName(int c, int r) => c.ToString() + r.ToString();

    public static bool OnBoard(int c, int r) =>
        c >= 0 && c <= Movement.WIDTH_OF_BOARD && r >= 0 && r <= Movement.HEIGHT_OF_BOARD;

    /// <summary>The square nearest to a point in the plane: the table is walked column by column,
    /// then CompareSquare, from CompareSquare's first element; only a strictly nearer square replaces
    /// the candidate, so ties keep the earlier one.</summary>
    public static SceneObject? ClosestSquare(Vector3 point)
    {
        if (squares.Count < 9 || squares[8].Count == 0) return null;
        var p = new Vector2(point.X, point.Y);
        var best = squares[8][0];
        var bestDistance = Planar(best.Position, p);
        foreach (var list in squares)
        {
            foreach (var sq in list)
            {
                var d = Planar(sq.Position, p);
                if (d < bestDistance)
                {
                    best = sq;
                    bestDistance = d;
                }
            }
        }
        return best;
    }

    private static float Planar(Vector3 a, Vector2 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
