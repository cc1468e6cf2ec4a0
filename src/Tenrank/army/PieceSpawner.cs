/*
 * Turns a kind's short code, such as "R" or "Sl", into a piece on the army builder's palette. The
 * named spawn operations and `SpawnByCode` lead to `Spawn`, which gathers the catalogue's kind,
 * this object's template, the palette entry and the live builder, and makes nothing unless it has
 * them all. `TakeByCode` runs the same path and hands back the piece through a field, since the
 * operations return nothing. Palette entries must be registered before a spawn, and they are
 * shared by all spawners. A successful spawn also advances the counter in `ArmyState` and refills
 * the static page lists of `InfoPanel`.
 */
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Match;

namespace Tenrank.Army;

/// <summary>
/// The spawner: the builder-piece template, header picture and page pictures of every kind, and
/// one spawn operation per kind that puts a palette piece of that kind on its palette entry.
/// Prices, spawn locations and the identifier counter are class-wide. The templates and pictures
/// are set by the screen.
/// Its given name is `SpawnPiece`.
/// </summary>
public class PieceSpawner : Behaviour
{
    /// <summary>The most an army may cost.</summary>
    public static readonly int pointCap = PieceKinds.pointCap;

    /// <summary>The number the next builder piece's identifier takes.</summary>
    public static int incrementer { get => ArmyState.Current.Incrementer; set => ArmyState.Current.Incrementer = value; }

    // ---------- prices, from the match's kind table ----------
    public static readonly float rookPointValue = ArmyCatalogue.PointValue("R");
    /// <summary>
    /// The cast drops any fraction, so a table value of 2.5 would read 2 here, while the float
    /// prices keep it. These fields are filled once, when the class is initialised; `Spawn` asks
    /// the catalogue itself and gives the piece the uncut value.
    /// </summary>
    public static readonly int SludgePointValue = (int)ArmyCatalogue.PointValue("Sl");
    public static readonly float copyCatPointValue = ArmyCatalogue.PointValue("CC");
    public static readonly int berserkerPointValue = (int)ArmyCatalogue.PointValue("Be");
    public static readonly int succubusPointValue = (int)ArmyCatalogue.PointValue("Su");
    public static readonly int silencerPointValue = (int)ArmyCatalogue.PointValue("Si");
    public static readonly float giantPointValue = ArmyCatalogue.PointValue("Gi");
    public static readonly float sniperPointValue = ArmyCatalogue.PointValue("Sn");
    public static readonly float checkerPointValue = ArmyCatalogue.PointValue("Ch");
    public static readonly int squirePointValue = (int)ArmyCatalogue.PointValue("Sq");
    public static readonly int magePointValue = (int)ArmyCatalogue.PointValue("M");
    public static readonly int devilPointValue = (int)ArmyCatalogue.PointValue("D");
    public static readonly int bombPointValue = (int)ArmyCatalogue.PointValue("Bo");
    public static readonly int princePointValue = (int)ArmyCatalogue.PointValue("Pr");
    public static readonly int princessPointValue = (int)ArmyCatalogue.PointValue("Pc");
    public static readonly float jesterPointValue = ArmyCatalogue.PointValue("J");
    public static readonly int ghostPointValue = (int)ArmyCatalogue.PointValue("Gh");
    public static readonly float queenPointValue = ArmyCatalogue.PointValue("Q");
    public static readonly int pawnPointValue = (int)ArmyCatalogue.PointValue("Pa");
    public static readonly float knightPointValue = ArmyCatalogue.PointValue("Kn");
    public static readonly float bishopPointValue = ArmyCatalogue.PointValue("Bi");

    // ---------- palette entries, set when the palette is built ----------
    public static SceneObject? rookSpawnLoc { get => Location("R"); set => Locations["R"] = value; }
    /// <summary>
    /// The setter stores under the kind's code and the getter reads through `Location`, so an entry
    /// whose object has been removed reads as null although its key remains. The key must be the
    /// very code that `Spawn` is called with, or the kind can't be spawned.
    /// </summary>
    public static SceneObject? SludgeSpawnLoc { get => Location("Sl"); set => Locations["Sl"] = value; }
    public static SceneObject? CopyCatSpawnLoc { get => Location("CC"); set => Locations["CC"] = value; }
    public static SceneObject? berserkerSpawnLoc { get => Location("Be"); set => Locations["Be"] = value; }
    public static SceneObject? succubusSpawnLoc { get => Location("Su"); set => Locations["Su"] = value; }
    public static SceneObject? silencerSpawnLoc { get => Location("Si"); set => Locations["Si"] = value; }
    public static SceneObject? giantSpawnLoc { get => Location("Gi"); set => Locations["Gi"] = value; }
    public static SceneObject? sniperSpawnLoc { get => Location("Sn"); set => Locations["Sn"] = value; }
    public static SceneObject? checkerSpawnLoc { get => Location("Ch"); set => Locations["Ch"] = value; }
    public static SceneObject? squireSpawnLoc { get => Location("Sq"); set => Locations["Sq"] = value; }
    public static SceneObject? mageSpawnLoc { get => Location("M"); set => Locations["M"] = value; }
    public static SceneObject? devilSpawnLoc { get => Location("D"); set => Locations["D"] = value; }
    public static SceneObject? bombSpawnLoc { get => Location("Bo"); set => Locations["Bo"] = value; }
    public static SceneObject? princeSpawnLoc { get => Location("Pr"); set => Locations["Pr"] = value; }
    public static SceneObject? princessSpawnLoc { get => Location("Pc"); set => Locations["Pc"] = value; }
    public static SceneObject? jesterSpawnLoc { get => Location("J"); set => Locations["J"] = value; }
    public static SceneObject? ghostSpawnLoc { get => Location("Gh"); set => Locations["Gh"] = value; }
    public static SceneObject? queenSpawnLoc { get => Location("Q"); set => Locations["Q"] = value; }
    public static SceneObject? pawnSpawnLoc { get => Location("Pa"); set => Locations["Pa"] = value; }
    public static SceneObject? knightSpawnLoc { get => Location("Kn"); set => Locations["Kn"] = value; }
    public static SceneObject? bishopSpawnLoc { get => Location("Bi"); set => Locations["Bi"] = value; }

    /// <summary>
    /// Keyed by kind code with ordinal comparison, so "Sl" and "sl" are different keys. Being
    /// static, it outlives any one spawner and may still hold removed objects; read it through
    /// `Location`, which filters those out.
    /// </summary>
    private static readonly Dictionary<string, SceneObject?> Locations = new(StringComparer.Ordinal);

    /// <summary>The palette entry of a kind, if it still exists.</summary>
    public static SceneObject? Location(string code) =>
        Locations.TryGetValue(code, out var o) && o.Exists() ? o : null;

    // ---------- templates and pictures ----------

    /// <summary>The info button made with each palette piece.</summary>
    public Template? infoButton;

    /// <summary>The king, made by the loader only.</summary>
    public Template? king;

    /// <summary>
    /// A template left null blocks its kind: `Spawn` logs a line and makes nothing. A new kind
    /// needs a field here and a case in `TemplateOf`, as well as its own palette entry and spawn
    /// operation.
    /// </summary>
    public Template? rook, Sludge, CopyCat, berserker, succubus, silencer, giant, sniper, checker, squire, mage, devil, bomb, prince, princess, jester, ghost, queen, pawn, knight, bishop;

    /// <summary>
    /// Unlike a missing template, a missing header doesn't stop a spawn; the null is passed on to
    /// the info panel as it is.
    /// </summary>
    public Sprite? rookSelector, SludgeSelector, copyCatSelector, berserkerSelector, succubusSelector, silencerSelector, giantSelector, sniperSelector, checkerSelector, squireSelector, mageSelector, devilSelector, bombSelector, princeSelector, princessSelector, jesterSelector, ghostSelector, queenSelector, pawnSelector, knightSelector, bishopSelector;

    /// <summary>
    /// `PagesOf` lists these fields whether or not they are set, so a null picture still takes up a
    /// page. `VideoPage` compares the sheet number with that count to decide when its next-page
    /// button goes.
    /// </summary>
    public Sprite? rook1, rook2;
    public Sprite? sludge1, sludge2, sludge3;
    public Sprite? copycat1, copycat2;
    public Sprite? berserker1, berserker2;
    public Sprite? succubus1, succubus2, succubus3;
    public Sprite? silencer1;
    public Sprite? giant1;
    public Sprite? sniper1, sniper2;
    public Sprite? checker1, checker2, checker3, checker4, checker5;
    public Sprite? squire1;
    public Sprite? mage1, mage2;
    public Sprite? devil1, devil2;
    public Sprite? bomb1, bomb2;
    public Sprite? prince1, prince2;
    /// <summary>
    /// The only page of kind "Pc", whose other members here are named princess.
    /// </summary>
    public Sprite? ninja1;
    public Sprite? jester1, jester2;
    public Sprite? ghost1, ghost2, ghost3, ghost4;
    public Sprite? queen1;
    /// <summary>
    /// Page order comes from the array in `PagesOf`, not from the numbers in the names: the pawn's
    /// third page is `pawn5` and its last is `pawn4`.
    /// </summary>
    public Sprite? pawn1, pawn2, pawn5, pawn6, pawn3, pawn4;
    public Sprite? knight1;
    public Sprite? bishop1;

    /// <summary>Where an info button stands from its palette entry.</summary>
    public System.Numerics.Vector3 InfoButtonOffset = new(0, -120, 0);

    // ---------- the spawn operations ----------

    public void spawnRook() => Spawn("R");
    /// <summary>
    /// The spawn operations drop the object that `Spawn` returns; a caller that needs the piece
    /// goes through `TakeByCode`.
    /// </summary>
    public void spawnSludge() => Spawn("Sl");
    public void spawnCopyCat() => Spawn("CC");
    public void spawnBerserker() => Spawn("Be");
    public void spawnSuccubus() => Spawn("Su");
    public void spawnSilencer() => Spawn("Si");
    public void spawnGiant() => Spawn("Gi");
    public void spawnSniper() => Spawn("Sn");
    public void spawnChecker() => Spawn("Ch");
    public void spawnSquire() => Spawn("Sq");
    public void spawnMage() => Spawn("M");
    public void spawnDevil() => Spawn("D");
    public void spawnBomb() => Spawn("Bo");
    public void spawnPrince() => Spawn("Pr");
    public void spawnPrincess() => Spawn("Pc");
    public void spawnJester() => Spawn("J");
    public void spawnGhost() => Spawn("Gh");
    public void spawnQueen() => Spawn("Q");
    public void spawnPawn() => Spawn("Pa");
    public void spawnKnight() => Spawn("Kn");
    public void spawnBishop() => Spawn("Bi");

    /// <summary>The template of a kind's builder piece.</summary>
    public Template? TemplateOf(string code) => code switch
    {
        "R" => rook,
        "Sl" => Sludge,
        "CC" => CopyCat,
        "Be" => berserker,
        "Su" => succubus,
        "Si" => silencer,
        "Gi" => giant,
        "Sn" => sniper,
        "Ch" => checker,
        "Sq" => squire,
        "M" => mage,
        "D" => devil,
        "Bo" => bomb,
        "Pr" => prince,
        "Pc" => princess,
        "J" => jester,
        "Gh" => ghost,
        "Q" => queen,
        "Pa" => pawn,
        "Kn" => knight,
        "Bi" => bishop,
        "Ki" => king,
        _ => null,
    };

    /// <summary>The header picture of a kind's info sheet.</summary>
    public Sprite? HeaderOf(string code) => code switch
    {
        "R" => rookSelector,
        "Sl" => SludgeSelector,
        "CC" => copyCatSelector,
        "Be" => berserkerSelector,
        "Su" => succubusSelector,
        "Si" => silencerSelector,
        "Gi" => giantSelector,
        "Sn" => sniperSelector,
        "Ch" => checkerSelector,
        "Sq" => squireSelector,
        "M" => mageSelector,
        "D" => devilSelector,
        "Bo" => bombSelector,
        "Pr" => princeSelector,
        "Pc" => princessSelector,
        "J" => jesterSelector,
        "Gh" => ghostSelector,
        "Q" => queenSelector,
        "Pa" => pawnSelector,
        "Kn" => knightSelector,
        "Bi" => bishopSelector,
        _ => null,
    };

    /// <summary>The page pictures of a kind, in page order.</summary>
    public Sprite?[] PagesOf(string code) => code switch
    {
        "R" => [rook1, rook2],
        "Sl" => [sludge1, sludge2, sludge3],
        "CC" => [copycat1, copycat2],
        "Be" => [berserker1, berserker2],
        "Su" => [succubus1, succubus2, succubus3],
        "Si" => [silencer1],
        "Gi" => [giant1],
        "Sn" => [sniper1, sniper2],
        "Ch" => [checker1, checker2, checker3, checker4, checker5],
        "Sq" => [squire1],
        "M" => [mage1, mage2],
        "D" => [devil1, devil2],
        "Bo" => [bomb1, bomb2],
        "Pr" => [prince1, prince2],
        "Pc" => [ninja1],
        "J" => [jester1, jester2],
        "Gh" => [ghost1, ghost2, ghost3, ghost4],
        "Q" => [queen1],
        "Pa" => [pawn1, pawn2, pawn5, pawn6, pawn3, pawn4],
        "Kn" => [knight1],
        "Bi" => [bishop1],
        _ => [],
    };

    /// <summary>The spawn operation of a kind by its code; false for a code with none.</summary>
    public bool SpawnByCode(string code)
    {
        // True means only that the code has a spawn operation. When `Spawn` gives up, for instance
        // because the palette entry is gone, the result is still true.
        switch (code)
        {
            case "R": spawnRook(); return true;
            case "Sl": spawnSludge(); return true;
            case "CC": spawnCopyCat(); return true;
            case "Be": spawnBerserker(); return true;
            case "Su": spawnSuccubus(); return true;
            case "Si": spawnSilencer(); return true;
            case "Gi": spawnGiant(); return true;
            case "Sn": spawnSniper(); return true;
            case "Ch": spawnChecker(); return true;
            case "Sq": spawnSquire(); return true;
            case "M": spawnMage(); return true;
            case "D": spawnDevil(); return true;
            case "Bo": spawnBomb(); return true;
            case "Pr": spawnPrince(); return true;
            case "Pc": spawnPrincess(); return true;
            case "J": spawnJester(); return true;
            case "Gh": spawnGhost(); return true;
            case "Q": spawnQueen(); return true;
            case "Pa": spawnPawn(); return true;
            case "Kn": spawnKnight(); return true;
            case "Bi": spawnBishop(); return true;
            // "Ki" ends here too: it has a template but no spawn operation.
            default: return false;
        }
    }

    /// <summary>Runs the spawn operation of a kind and returns the palette piece it made, or none.</summary>
    public BuilderPiece? TakeByCode(string code)
    {
        // Cleared first so that a spawn that fails, or an unknown code, yields null and not the
        // piece of an earlier spawn.
        _spawned = null;
        SpawnByCode(code);
        var made = _spawned;
        // Let go at once, so the field doesn't keep hold of the piece after it has been handed
        // over.
        _spawned = null;
        // Also null when the object was made but carries no `BuilderPiece`.
        return made.Exists() ? made!.Get<BuilderPiece>() : null;
    }

    /// <summary>
    /// Carries the new object from `Spawn` to `TakeByCode` past the void operations in between. It
    /// is kept per spawner, and a direct call such as `spawnRook` leaves it set until the next
    /// `TakeByCode` clears it.
    /// </summary>
    private SceneObject? _spawned;

    /// <summary>Creates a palette piece of a kind on its palette entry, selected, with its info button,
    /// and makes its pages the info pages.</summary>
    protected SceneObject? Spawn(string code)
    {
        // All four lookups come before anything is created, so a refused spawn leaves the counter,
        // the scene and the info pages as they were.
        var kind = ArmyCatalogue.ByCode(code);
        var template = TemplateOf(code);
        var entry = Location(code);
        var controller = BuilderController.Live;
        if (kind is null || template is null || entry is null || controller?.ArmyLayer is not { } layer)
        {
            // An unknown kind ends here as well, though the message doesn't list it.
            Log.Write($"Cannot spawn {code}: its template, palette entry or builder is missing");
            return null;
        }

        var o = Stage.Instantiate(template, entry.Position, layer);
        // The identifier is the code followed by the counter: "Sl" with the counter at 12 gives
        // "Sl12". `SkinSelector` finds the kind by searching the name for a code, so the code must
        // stay in it.
        o.Name = code + incrementer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var piece = o.Get<BuilderPiece>();
        if (piece is not null)
        {
            piece.points = ArmyCatalogue.PointValue(code);
            // The piece refers to the palette entry itself, not just to its position.
            piece.startSquare = entry;
            piece.isClicked = true;
        }
        // Advanced only after the name has been built, so the next piece, of whatever kind, gets
        // the following number.
        incrementer += 1;
        _spawned = o;

        if (infoButton is not null)
        {
            // With the default offset, an entry at (300, 500, 0) puts the button at (300, 380, 0).
            var button = Stage.Instantiate(infoButton, entry.Position + InfoButtonOffset, layer);
            if (button.Get<InfoPanel>() is { } panel)
            {
                panel.SheetHeader = HeaderOf(code);
                panel.SheetTitle = kind.Name;
            }
            // Gives the piece a reference to its own button; without an `infoButton` template the
            // piece is still made, only without one.
            if (piece is not null) piece.infoButton = button;
        }

        // The three lists are static and refilled in place, so they describe the kind spawned
        // last. Replace them together, or captions, pictures and page names would belong to
        // different kinds.
        InfoPanel.StringList.Clear();
        InfoPanel.StringList.AddRange(kind.Captions);
        InfoPanel.PictureList.Clear();
        InfoPanel.PictureList.AddRange(PagesOf(code));
        InfoPanel.PageNames.Clear();
        InfoPanel.PageNames.AddRange(kind.Pages);
        return o;
    }
}
