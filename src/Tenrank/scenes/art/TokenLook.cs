/*
 * Holds four ready-made palettes for a token's rim, face, enamel and emblem, and picks one by skin
 * number and side. The palettes are built once from the named colours above them and then shared
 * by all callers of For.
 */
using Tenrank.Engine;

namespace Tenrank.Scenes.Art;

/// <summary>The palette of one skin and colour.</summary>
internal sealed record TokenLook(
    Rgba RimLight, Rgba RimDark, Rgba RimEdge,
    Rgba FaceLight, Rgba FaceMid, Rgba FaceDark,
    Rgba EnamelLight, Rgba EnamelDark,
    Rgba Ink, Rgba Accent, Rgba EmblemShadow, byte Gloss)
{
    /// <summary>
    /// Gold rims go with the white side and silver with the black, in both skins, so a change to
    /// one of these colours shows in two palettes.
    /// </summary>
    private static readonly Rgba GoldLight = new(255, 231, 150);
    private static readonly Rgba GoldDark = new(170, 116, 36);
    private static readonly Rgba GoldEdge = new(112, 72, 20);
    private static readonly Rgba SilverLight = new(244, 247, 252);
    private static readonly Rgba SilverDark = new(130, 138, 152);
    private static readonly Rgba SilverEdge = new(70, 74, 84);
    private static readonly Rgba Ivory = new(255, 250, 234);
    private static readonly Rgba IvoryMid = new(240, 228, 200);
    private static readonly Rgba IvoryDark = new(214, 196, 160);
    private static readonly Rgba Charcoal = new(92, 94, 104);
    private static readonly Rgba CharcoalMid = new(58, 60, 68);
    private static readonly Rgba CharcoalDark = new(30, 31, 36);

    /// <summary>
    /// Static fields are set in the order they are written, so the palettes must stay below the
    /// colours they use; placed above, they would pick up default values. Ivory and IvoryDark are
    /// passed a second time as the enamel, which therefore matches the face.
    /// </summary>
    private static readonly TokenLook WhiteClassic = new(
        GoldLight, GoldDark, GoldEdge, Ivory, IvoryMid, IvoryDark, Ivory, IvoryDark,
        Ink: new Rgba(84, 52, 34), Accent: new Rgba(206, 146, 40), EmblemShadow: new Rgba(196, 176, 140), Gloss: 70);

    private static readonly TokenLook BlackClassic = new(
        SilverLight, SilverDark, SilverEdge, Charcoal, CharcoalMid, CharcoalDark, Charcoal, CharcoalDark,
        Ink: new Rgba(236, 238, 244), Accent: new Rgba(150, 196, 240), EmblemShadow: new Rgba(22, 22, 26), Gloss: 38);

    /// <summary>
    /// Shares rim and face with the classic white; the blue enamel, the ink, the accent and the
    /// emblem shadow set it apart.
    /// </summary>
    private static readonly TokenLook WhiteRegal = new(
        GoldLight, GoldDark, GoldEdge, Ivory, IvoryMid, IvoryDark,
        EnamelLight: new Rgba(70, 112, 196), EnamelDark: new Rgba(26, 48, 112),
        Ink: new Rgba(30, 56, 128), Accent: new Rgba(222, 160, 36), EmblemShadow: new Rgba(200, 182, 146), Gloss: 70);

    private static readonly TokenLook BlackRegal = new(
        SilverLight, SilverDark, SilverEdge, Charcoal, CharcoalMid, CharcoalDark,
        EnamelLight: new Rgba(176, 40, 52), EnamelDark: new Rgba(86, 12, 24),
        Ink: new Rgba(242, 236, 236), Accent: new Rgba(236, 70, 80), EmblemShadow: new Rgba(20, 20, 24), Gloss: 38);

    /// <summary>
    /// Only skin 1 is classic. Every other number, 0 and negatives included, gives the regal look,
    /// so no skin value fails: For(0, true) returns WhiteRegal.
    /// </summary>
    public static TokenLook For(int skin, bool white) => (skin == 1, white) switch
    {
        (true, true) => WhiteClassic,
        (true, false) => BlackClassic,
        (false, true) => WhiteRegal,
        (false, false) => BlackRegal,
    };
}
