using System.Globalization;
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// The palette: one entry per kind a player can buy, under the scroll view's content, sorted by
/// points or by name with one toggle and laid out in rows, left to right.
/// Its given name is `spawnerSorter`.
/// </summary>
public sealed class PaletteSorter : Behaviour
{
    public SceneObject? Content;
    public Label? sortButtonText;
    private bool sortedByLetter = true;
    public int paddingX = 20;
    public int paddingY = 150;

    /// <summary>The palette entry template of each kind.</summary>
    public Template? pawn, copycat, sludge, knight, bishop, queen, rook, berserker, ghost, succubus, devil,
        silencer, squire, checker, bomb, jester, giant, mage, princess, sniper, prince;

    /// <summary>The palette entries, in display order.</summary>
    public static List<SceneObject> list { get => ArmyState.Current.Palette; set => ArmyState.Current.Palette = value; }

    /// <summary>Where the content's top edge sits, in its parent, when the list is at its start.</summary>
    public Vector2 ContentTop;

    /// <summary>Room above the first row and below the last.</summary>
    public float TopMargin = 20f;
    public float BottomMargin = 10f;

    public bool SortedByLetter => sortedByLetter;

    protected override void Awake() => InstantiateAndAddToList();

    protected override void Start() => sortPieceSpawners();

    /// <summary>Builds one entry per kind, in the palette's first order, and makes each its kind's spawn location.</summary>
    public void InstantiateAndAddToList()
    {
        list = new List<SceneObject>();
        if (!Content.Exists()) return;
        foreach (var code in ArmyCatalogue.PaletteOrder)
        {
            var template = EntryTemplate(code);
            var kind = ArmyCatalogue.ByCode(code);
            if (template is null || kind is null) continue;
            var entry = Stage.Instantiate(template, Content!.Position, Content);
            var value = ArmyCatalogue.PointValue(code);
            if (entry.Get<PaletteEntry>() is { } stuff)
            {
                stuff.pointValue = value;
                if (stuff.pointsObj is not null) stuff.pointsObj.Text = value.ToString(CultureInfo.InvariantCulture);
                if (stuff.PieceNameObj is not null) stuff.PieceNameObj.Text = kind.Name;
            }
            SetSpawnLocation(code, entry);
            list.Add(entry);
        }
    }

    private static void SetSpawnLocation(string code, SceneObject entry)
    {
        switch (code)
        {
            case "Pa": PieceSpawner.pawnSpawnLoc = entry; break;
            case "CC": PieceSpawner.CopyCatSpawnLoc = entry; break;
            case "Sl": PieceSpawner.SludgeSpawnLoc = entry; break;
            case "Kn": PieceSpawner.knightSpawnLoc = entry; break;
            case "Bi": PieceSpawner.bishopSpawnLoc = entry; break;
            case "Q": PieceSpawner.queenSpawnLoc = entry; break;
            case "R": PieceSpawner.rookSpawnLoc = entry; break;
            case "Be": PieceSpawner.berserkerSpawnLoc = entry; break;
            case "Gh": PieceSpawner.ghostSpawnLoc = entry; break;
            case "Su": PieceSpawner.succubusSpawnLoc = entry; break;
            case "D": PieceSpawner.devilSpawnLoc = entry; break;
            case "Si": PieceSpawner.silencerSpawnLoc = entry; break;
            case "Sq": PieceSpawner.squireSpawnLoc = entry; break;
            case "Ch": PieceSpawner.checkerSpawnLoc = entry; break;
            case "Bo": PieceSpawner.bombSpawnLoc = entry; break;
            case "J": PieceSpawner.jesterSpawnLoc = entry; break;
            case "Gi": PieceSpawner.giantSpawnLoc = entry; break;
            case "M": PieceSpawner.mageSpawnLoc = entry; break;
            case "Pc": PieceSpawner.princessSpawnLoc = entry; break;
            case "Sn": PieceSpawner.sniperSpawnLoc = entry; break;
            case "Pr": PieceSpawner.princeSpawnLoc = entry; break;
        }
    }

    private Template? EntryTemplate(string code) => code switch
    {
        "Pa" => pawn, "CC" => copycat, "Sl" => sludge, "Kn" => knight, "Bi" => bishop, "Q" => queen, "R" => rook,
        "Be" => berserker, "Gh" => ghost, "Su" => succubus, "D" => devil, "Si" => silencer, "Sq" => squire,
        "Ch" => checker, "Bo" => bomb, "J" => jester, "Gi" => giant, "M" => mage, "Pc" => princess, "Sn" => sniper,
        "Pr" => prince, _ => null,
    };

    /// <summary>The sort toggle: flips the order, re-sorts and lays the palette out from its start.</summary>
    public void sortPieceSpawners()
    {
        if (sortedByLetter)
        {
            if (sortButtonText is not null) sortButtonText.Text = "By Pts";
            SortByPointValue();
        }
        else
        {
            if (sortButtonText is not null) sortButtonText.Text = "By Letter";
            SortByLetter();
        }
        Layout();
    }

    public void SortByPointValue()
    {
        list.Sort((a, b) => PointValueOf(a).CompareTo(PointValueOf(b)));
        sortedByLetter = false;
    }

    public void SortByLetter()
    {
        list.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCulture));
        sortedByLetter = true;
    }

    private static float PointValueOf(SceneObject entry) => entry.Get<PaletteEntry>()?.pointValue ?? 0f;

    /// <summary>
    /// Rows left to right in list order: a running left edge starts at −250; an entry that would
    /// reach the content's width starts a new row. Each entry's top-left corner goes to
    /// (left edge + paddingX, −20 − paddingY × row), measured across from the content's centre and
    /// down from its top edge.
    /// </summary>
    public void Layout()
    {
        if (!Content.Exists()) return;
        var width = Content!.Size.X;
        var points = new List<Vector2>(list.Count);
        float c = -250;
        var n = 0;
        foreach (var entry in list)
        {
            var w = EntryWidth(entry);
            if (c + 250 + w >= width)
            {
                n += 1;
                c = -250;
            }
            points.Add(new Vector2(c + paddingX, -TopMargin - paddingY * n));
            c = c + w + paddingX;
        }

        // The content is as tall as its rows, and goes back to the start of the list.
        var rows = list.Count == 0 ? 0 : n + 1;
        var height = TopMargin + paddingY * rows + BottomMargin;
        Content.Size = new Vector2(width, height);
        Content.LocalPosition = new Vector3(ContentTop.X, ContentTop.Y - height / 2f, Content.LocalPosition.Z);

        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var (w, h) = EntrySize(entry);
            var corner = points[i];
            entry.LocalPosition = new Vector3(corner.X + w / 2f, height / 2f + corner.Y - h / 2f, 0);
        }
    }

    /// <summary>The layout point of an entry (its top-left corner, as <see cref="Layout"/> places it).</summary>
    public Vector2 LayoutPointOf(SceneObject entry)
    {
        var (w, h) = EntrySize(entry);
        var height = Content?.Size.Y ?? 0;
        return new Vector2(entry.LocalPosition.X - w / 2f, entry.LocalPosition.Y - height / 2f + h / 2f);
    }

    private static float EntryWidth(SceneObject entry) => EntrySize(entry).W;

    // The spawner's rectangle sizes the entry; the entry's own position is the spawner's centre.
    private static (float W, float H) EntrySize(SceneObject entry)
    {
        var spawner = entry.Get<PaletteEntry>()?.SpawnerObj;
        var size = spawner is not null ? spawner.Size * new Vector2(spawner.LocalScale.X, spawner.LocalScale.Y) : entry.Size;
        return (size.X, size.Y);
    }
}
