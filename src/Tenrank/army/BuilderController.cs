using System.Globalization;
using Tenrank.Engine;

namespace Tenrank.Army;

/// <summary>
/// The builder controller: it owns the layers the builder pieces live in, the list of live builder
/// pieces, and rebuilds the builder from a saved army, clears it or resets it to a lone king.
/// Its given name is `SpawnPieceFromSave`.
/// </summary>
public sealed class BuilderController : PieceSpawner
{
    public SceneObject? DotsLayer;
    public SceneObject? ArmyLayer;
    public SceneObject? layer1;
    public SceneObject? layer2;
    public SceneObject? layer3;

    /// <summary>The controller of the current screen.</summary>
    public static BuilderController? Instance { get => ArmyState.Current.Builder; set => ArmyState.Current.Builder = value; }

    /// <summary>The controller, if its screen is still up.</summary>
    public static BuilderController? Live => Instance.Exists() ? Instance : null;

    /// <summary>Every live builder piece, in creation order.</summary>
    public static List<SceneObject> listOfpieces { get => ArmyState.Current.ListOfPieces; set => ArmyState.Current.ListOfPieces = value; }

    /// <summary>The army piece strings being loaded.</summary>
    public static List<string?> savedListOfPieces { get => ArmyState.Current.SavedListOfPieces; set => ArmyState.Current.SavedListOfPieces = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        incrementer = 0;
        BuilderPiece.pointsTotal = 0;
    }

    // ---------- refill ----------

    /// <summary>Puts a fresh palette piece of the identifier's kind on its palette entry.</summary>
    public void ReSpawner(string identifier)
    {
        Log.Write($"ReSpawner {identifier}");
        foreach (var code in ArmyCatalogue.RefillOrder)
        {
            if (!identifier.Contains(code, StringComparison.Ordinal)) continue;
            SpawnByCode(code);
            return;
        }
    }

    // ---------- clearing and loading ----------

    /// <summary>Removes every builder piece without giving points back, and zeroes the total and the counter.</summary>
    public void ClearArmy()
    {
        RemoveAllPieces();
        BuilderPiece.pointsTotal = 0;
        incrementer = 0;
    }

    /// <summary>Clears the builder and leaves a lone king on "00".</summary>
    public void ResetArmy()
    {
        RemoveAllPieces();
        spawnKing();
        BuilderPiece.pointsTotal = 0;
        incrementer = 0;
    }

    private void RemoveAllPieces()
    {
        foreach (var o in listOfpieces)
        {
            if (o.Get<BuilderPiece>() is { } piece) piece.points = 0;
            Stage.Remove(o);
        }
        listOfpieces = new List<SceneObject>();
    }

    /// <summary>Whether the army being loaded has a king.</summary>
    public bool checkIfHasKing()
    {
        Log.Write("Checking For King");
        if (savedListOfPieces is null) return false;
        foreach (var s in savedListOfPieces)
            if (s is not null && s.Split(' ')[0] == KingArmyBuilder.Identifier) return true;
        return false;
    }

    /// <summary>Rebuilds the builder from <see cref="savedListOfPieces"/>. A loaded piece takes its
    /// kind code and its place in the list as its identifier; pieces that would bring the army over
    /// the cap, a second king, pieces whose squares an earlier one took, and strings that name no
    /// square of the army area are left out, and the screen says which pieces were.</summary>
    public void newLoad()
    {
        incrementer = 0;
        RemoveAllPieces();
        BuilderPiece.pointsTotal = 0;
        if (!checkIfHasKing())
        {
            ResetArmy();
            return;
        }

        var loadPoints = 0f;
        var footprint = new ArmyFootprint();
        var dropped = new List<string>();
        foreach (var text in savedListOfPieces.ToList())
        {
            var fields = (text ?? "").Split(' ');
            var identifier = fields[0];
            var square = fields.Length > 1 ? fields[1] : "";
            var skin = NormalSkin(fields.Length > 2 ? fields[2] : null);
            Log.Write(identifier);
            Log.Write(square);
            Log.Write(skin);
            if (ArmyBuilder.IsArmySquareName(square))
            {
                if (identifier == KingArmyBuilder.Identifier)
                {
                    if (footprint.TryTake(identifier, square)) spawnKing(square, skin);
                    else dropped.Add($"King ({square})");
                }
                foreach (var code in ArmyCatalogue.LoadOrder)
                {
                    if (!identifier.Contains(code, StringComparison.Ordinal)) continue;
                    // Two pieces on one square would load on top of each other, a giant over
                    // another piece would be put back to nowhere: the later one stays out.
                    if (footprint.Fits(code, square) && SpawnLoaded(code, square, skin, loadPoints) is { } piece)
                    {
                        footprint.TryTake(code, square);
                        loadPoints += piece.points;
                    }
                    else dropped.Add($"{ArmyFootprint.NameOf(code)} ({square})");
                }
            }
            else Log.Write($"'{text}' names no square of the army; left out");
            incrementer += 1;
        }
        if (dropped.Count == 0) return;
        var notice = "Left out of this army: " + string.Join(", ", dropped);
        Log.Write(notice);
        ArmyNotice.Show(Stage, notice);
    }

    // A saved skin is "1" or "2"; a missing one is the first, any other shows (and saves) as the second.
    private static string NormalSkin(string? skin) => skin switch
    {
        null or "" or "1" => "1",
        _ => "2",
    };

    /// <summary>The king on "00" with the template's skin.</summary>
    public SceneObject? spawnKing() => spawnKing("00", null);

    /// <summary>The king on a square, with a skin when one is given. Made whatever the points total.</summary>
    public SceneObject? spawnKing(string square, string? skin)
    {
        if (king is null || ArmyLayer is null || ArmyBuilder.TryFindSquare(square) is not { } at) return null;
        var o = Stage.Instantiate(king, at.Position, ArmyLayer);
        o.Name = KingArmyBuilder.Identifier;
        if (o.Get<BuilderPiece>() is not { } piece) return o;
        piece.lastSquare = at;
        piece.justSpawned = false;
        piece.points = 0;
        if (skin is not null) piece.selectedSkin = skin;
        setAnimator(piece);
        return o;
    }

    /// <summary>A loaded piece of a kind on a square, unless it would bring the load over the cap.</summary>
    private BuilderPiece? SpawnLoaded(string code, string square, string skin, float loadPoints)
    {
        var value = ArmyCatalogue.PointValue(code);
        if (loadPoints + value > pointCap) return null;
        var template = TemplateOf(code);
        if (template is null || ArmyLayer is null) return null;
        var giant = code == "Gi";
        if (giant && (square[0] > '6' || square[1] > '1'))
        {
            Log.Write($"A giant cannot stand on {square}; left out");
            return null;
        }
        var at = ArmyBuilder.findSquare(square);
        var position = giant ? BuilderPiece.getClosestIntersectionForSpawn(square) : at.Position;
        var o = Stage.Instantiate(template, position, ArmyLayer);
        o.Name = code + incrementer.ToString(CultureInfo.InvariantCulture);
        var piece = o.Get<BuilderPiece>();
        if (piece is null) return null;
        piece.lastSquare = at;
        if (giant) piece.ClosestSquare = at;
        piece.justSpawned = false;
        piece.selectedSkin = skin;
        setAnimator(piece);
        piece.points = value;
        return piece;
    }

    /// <summary>The look of a loaded piece: its skin playing idle, its picture sized and lifted.</summary>
    public void setAnimator(BuilderPiece piece)
    {
        if (string.IsNullOrEmpty(piece.selectedSkin)) piece.selectedSkin = "1";
        if (piece.animator is not null)
        {
            piece.GetSkin();
            piece.animator.Play("idle");
        }
        if (piece.animationChildObj is { } child)
        {
            if (piece.size != 0) child.Size = new System.Numerics.Vector2(piece.size, piece.size);
            child.Position += new System.Numerics.Vector3(0, piece.Pos, 0);
        }
    }

    // ---------- saving ----------

    /// <summary>The army piece strings of the builder: every placed piece but hit boxes, in creation order.</summary>
    public static List<string?> ArmyStrings()
    {
        var strings = new List<string?>();
        foreach (var o in listOfpieces)
        {
            if (!o.Exists() || o.IsRemovalPending || o.Get<BuilderPiece>() is not { } piece) continue;
            if (piece.isHitbox || piece.justSpawned || piece.lastSquare is null) continue;
            strings.Add($"{o.Name} {piece.lastSquare.Name} {piece.selectedSkin}");
        }
        return strings;
    }
}
