/*
 * Builds a static showcase of the game's art, with no game state behind it. Build fills one root
 * object and passes it to four helpers, each drawing a horizontal band around or below the y it is
 * given: pieces, a board strip, effects, then interface parts. The helpers share only that root
 * and the tables they loop over, so a band can change alone as long as it keeps within its height.
 * Coordinates are world units with y growing upward, so later bands have lower values.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>
/// A developer screen that lays out the whole art kit: every piece token in both skins and both
/// colours (breathing in its idle state), the board's pieces and the shared UI kit.
/// </summary>
public static class GalleryScreen
{
    /// <summary>
    /// The order decides the grid cell, three to a row; the code picks the art and animation, while
    /// the name is only the caption. The 27 entries fill nine rows exactly. A 28th would open a
    /// tenth row at y = 566 - 9 * 70 = -64 with its tokens centred on -100, right on top of the
    /// board strip.
    /// </summary>
    private static readonly (string Code, string Name)[] Kinds =
    {
        ("Ki", "King"), ("Q", "Queen"), ("R", "Rook"), ("Kn", "Knight"), ("Bi", "Bishop"), ("Pa", "Pawn"),
        ("Sq", "Squire"), ("Gh", "Ghost"), ("J", "Jester"), ("Pr", "Prince"), ("Pc", "Ninja"), ("Bo", "Bomb"),
        ("D", "Devil"), ("M", "Mage"), ("CC", "CopyCat"), ("KC", "King checker"), ("Ch", "Checker"), ("Sn", "Sniper"),
        ("Gi", "Giant"), ("Si", "Silencer"), ("Su", "Succubus"), ("Sl", "Sludge"), ("Be", "Berserker"), ("U", "Undead"),
        ("GOOP", "Goop"), ("shot", "Bullet"), ("Clone", "Clone"),
    };

    /// <summary>
    /// Only the backdrop follows the camera's height; every band sits at a fixed y, so a shorter
    /// view would cut off the top and bottom ones.
    /// </summary>
    public static void Build(Stage stage)
    {
        var halfHeight = stage.Camera.OrthographicSize;
        var root = stage.Create("Gallery");
        // The extra 2 units of height push the backdrop one unit past the view at both ends, and
        // order -10 keeps it behind the board squares at -5.
        Picture(stage, root, "Backdrop", new Vector2(0, 0), new Vector2(700, halfHeight * 2 + 2), Art.UiKit.ScreenBackdrop("gallery"), Clicks.PassThrough, order: -10);

        // Laid out for the 700 × 1244 world of a 450 × 800 window, top to bottom.
        Text(stage, root, "Title", new Vector2(0, 598), new Vector2(680, 40), "TENRANK  ·  ART KIT", 28, Art.UiKit.Light, bold: true, order: 5);
        // The bands nearly touch: the last tokens end at -56, the strip covers -67 to -133,
        // effects reach down to -200 and the buttons start near -210. Moving one means checking
        // its neighbours.
        Pieces(stage, root, 566);
        Board(stage, root, -100);
        Effects(stage, root, -170);
        Ui(stage, root, -238);
    }

    private static void Pieces(Stage stage, SceneObject root, float top)
    {
        const float token = 52, pitch = 56, groupGap = 12;
        const float groupWidth = pitch * 4;
        // Centres three groups of 224 with two gaps of 12: 696 wide in all, so the left edge is
        // -348, just inside the 700-unit world.
        var left = -(groupWidth * 3 + groupGap * 2) / 2;
        for (var i = 0; i < Kinds.Length; i++)
        {
            var (code, name) = Kinds[i];
            var col = i % 3;
            var row = i / 3;
            var gx = left + col * (groupWidth + groupGap);
            var y = top - row * 70;
            Text(stage, root, "Name " + code, new Vector2(gx + groupWidth / 2, y), new Vector2(groupWidth, 18), name, 15, Art.UiKit.Light, order: 5);
            var j = 0;
            foreach (var (skin, white) in new[] { (1, true), (1, false), (2, true), (2, false) })
            {
                // Four tokens share a group at half-pitch offsets 28, 84, 140 and 196, which
                // leaves 4 units between them; they hang 36 below the caption.
                var pos = new Vector2(gx + pitch * (j + 0.5f), y - 36);
                var o = Picture(stage, root, $"{code}/{skin}/{(white ? "White" : "Black")}", pos, new Vector2(token, token), PieceArt.Token(code, skin, white), Clicks.Take);
                var animator = o.Add<Animator>();
                // The set goes in before Play, which names a clip from it.
                animator.Set = PieceAnimations.Create(code, skin, white);
                // Each token gets its own running number, i * 4 + j, so neighbours start 0.13
                // apart and do not move in step. The remainder keeps the value below 1: number 8
                // gives 1.04, hence 0.04.
                animator.Play(white ? "idle" : "idle_2", (i * 4 + j) * 0.13f % 1f);
                j++;
            }
        }
    }

    /// <summary>
    /// Shows the board's markings on one row of eight squares, 80 wide, running from -350 to 290.
    /// Pieces are raised 4 above the square's centre, while dots sit exactly on it.
    /// </summary>
    private static void Board(Stage stage, SceneObject root, float y)
    {
        const float w = 80, h = 66;
        for (var c = 0; c < 8; c++)
            Picture(stage, root, "Square " + c, new Vector2(-350 + w * (c + 0.5f), y), new Vector2(w, h), BoardArt.Square(c % 2 == 1), Clicks.PassThrough, order: -5);

        // Centre of column c, matching the squares laid above: X(0) is -310 and X(7) is 250.
        float X(int c) => -350 + w * (c + 0.5f);
        var home = Picture(stage, root, "Home dot", new Vector2(X(0), y), new Vector2(36, 36), BoardArt.Dot(), Clicks.Take);
        home.Get<Picture>()!.Color = Rgba.Green;
        var plain = Picture(stage, root, "Dot", new Vector2(X(1), y), new Vector2(36, 36), BoardArt.Dot(), Clicks.Take);
        plain.Get<Picture>()!.Color = new Rgba(255, 255, 255, 150);
        Picture(stage, root, "Knight", new Vector2(X(2), y + 4), new Vector2(56, 56), PieceArt.Token("Kn", 1, false), Clicks.Take);
        // Shares the knight's square and is created after it, to show a capture mark together with
        // the piece it targets.
        var capture = Picture(stage, root, "Capture dot", new Vector2(X(2), y), new Vector2(36, 36), BoardArt.Dot(), Clicks.Take);
        capture.Get<Picture>()!.Color = Rgba.Red;
        Picture(stage, root, "Drop marker", new Vector2(X(4), y), new Vector2(w, h), BoardArt.DropMarker(), Clicks.Take);
        Picture(stage, root, "Enemy", new Vector2(X(3), y + 4), new Vector2(56, 56), PieceArt.Token("R", 2, false), Clicks.Take);
        Picture(stage, root, "Enemy chevron", new Vector2(X(3), y + 42), new Vector2(24, 16), BoardArt.EnemyChevron(), Clicks.Take);
        Picture(stage, root, "Busy", new Vector2(X(5), y + 4), new Vector2(56, 56), PieceArt.Token("Sn", 1, true), Clicks.Take);
        var badge = Picture(stage, root, "Badge", new Vector2(X(5) + 20, y + 24), new Vector2(28, 28), BoardArt.CooldownBadge(), Clicks.Take);
        // The badge is the parent here, so zero means the badge's own centre.
        Text(stage, badge, "Turns", Vector2.Zero, new Vector2(28, 28), "2", 18, new Rgba(255, 230, 160), bold: true, order: 5);
        Picture(stage, root, "Checker", new Vector2(X(6), y + 4), new Vector2(56, 56), PieceArt.Token("Ch", 1, true), Clicks.Take);
        Picture(stage, root, "Shine", new Vector2(X(6), y + 4), new Vector2(66, 66), BoardArt.Shine(), Clicks.Take);
        Picture(stage, root, "Goop", new Vector2(X(7), y), new Vector2(60, 60), PieceArt.Token("GOOP", 1, true), Clicks.Take);

    }

    /// <summary>
    /// Shows one still picture per effect, centred from -300 to 300 in steps of 120; no animator is
    /// added.
    /// </summary>
    private static void Effects(Stage stage, SceneObject root, float fy)
    {
        var i = 0;
        foreach (var name in new[] { "tp", "ding", "explosion", "clouds", "darkness", "tree" })
        {
            var set = PieceAnimations.Effect(name);
            // Every listed name must give a set with a sprite, since its size is read straight
            // away.
            var sprite = set.Sprite!;
            // Fits the longer side to 60 and keeps the proportions: a 120 by 60 sprite becomes 60
            // by 30.
            var size = sprite.Width >= sprite.Height ? new Vector2(60, 60 * sprite.Height / sprite.Width) : new Vector2(60 * sprite.Width / sprite.Height, 60);
            Picture(stage, root, "Effect " + name, new Vector2(-300 + i * 120, fy), size, sprite, Clicks.Take);
            i++;
        }
    }

    private static void Ui(Stage stage, SceneObject root, float y)
    {
        var buttons = new (string Text, Rgba Fill)[]
        {
            ("PLAY", Art.UiKit.Primary), ("ARMY", Art.UiKit.Secondary), ("FRIENDS", Art.UiKit.Royal), ("SURRENDER", Art.UiKit.Danger),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            // A step of 175 leaves 10 units between buttons 165 wide, and the row is centred to
            // within half a unit.
            var pos = new Vector2(-262 + i * 175, y);
            var b = Picture(stage, root, "Button " + buttons[i].Text, pos, new Vector2(165, 55), Art.UiKit.Button(buttons[i].Fill, 165, 55), Clicks.Take);
            b.Add<Button>();
            Text(stage, b, "Label", new Vector2(0, 2), new Vector2(160, 50), buttons[i].Text, 20, Art.UiKit.Light, bold: true, order: 5);
        }

        var panelPos = new Vector2(-170, y - 182);
        // The panel's contents are its siblings, not children, so each adds panelPos itself and
        // needs a higher order to show above it: 1 for boxes, 2 for the check, 5 for text.
        Picture(stage, root, "Panel", panelPos, new Vector2(300, 260), Art.UiKit.Panel(300, 260), Clicks.PassThrough);
        Text(stage, root, "Panel title", panelPos + new Vector2(0, 92), new Vector2(260, 30), "Sign in", 24, Art.UiKit.Ink, bold: true, order: 5);
        Picture(stage, root, "Field", panelPos + new Vector2(0, 42), new Vector2(250, 46), Art.UiKit.Field(250, 46), Clicks.Take, order: 1);
        Text(stage, root, "Field text", panelPos + new Vector2(2, 42), new Vector2(230, 40), "username", 18, Art.UiKit.InkSoft, TextAlign.Left, order: 5);
        Picture(stage, root, "Field 2", panelPos + new Vector2(0, -14), new Vector2(250, 46), Art.UiKit.Field(250, 46), Clicks.Take, order: 1);
        Text(stage, root, "Field 2 text", panelPos + new Vector2(2, -14), new Vector2(230, 40), "••••••", 18, Art.UiKit.Ink, TextAlign.Left, order: 5);
        Picture(stage, root, "Toggle", panelPos + new Vector2(-108, -66), new Vector2(30, 30), Art.UiKit.ToggleBox(), Clicks.Take, order: 1);
        Picture(stage, root, "Check", panelPos + new Vector2(-108, -66), new Vector2(30, 30), Art.UiKit.ToggleCheck(), Clicks.Take, order: 2);
        Text(stage, root, "Toggle text", panelPos + new Vector2(16, -66), new Vector2(200, 30), "Remember me", 17, Art.UiKit.Ink, TextAlign.Left, order: 5);

        var bannerPos = new Vector2(170, y - 92);
        Picture(stage, root, "Banner", bannerPos, new Vector2(330, 82), Art.UiKit.Banner(), Clicks.Take);
        Text(stage, root, "Banner text", bannerPos + new Vector2(0, 6), new Vector2(300, 60), "VICTORY", 34, new Rgba(255, 236, 170), bold: true, order: 5);
        // Banners are 82 high, so 92 lower leaves a gap of 10.
        var defeatPos = bannerPos + new Vector2(0, -92);
        Picture(stage, root, "Banner 2", defeatPos, new Vector2(330, 82), Art.UiKit.Banner(new Rgba(60, 62, 80)), Clicks.Take);
        Text(stage, root, "Banner 2 text", defeatPos + new Vector2(0, 6), new Vector2(300, 60), "DEFEAT", 34, new Rgba(220, 224, 236), bold: true, order: 5);

        var icons = new[] { "back", "friends", "chat", "play", "army", "settings", "close" };
        for (var i = 0; i < icons.Length; i++)
        {
            var fill = i % 2 == 0 ? Art.UiKit.Primary : Art.UiKit.Secondary;
            // Four icons to a row: the fifth, index 4, wraps to x = 75 one row down, at y - 324.
            Picture(stage, root, "Icon " + icons[i], new Vector2(75 + (i % 4) * 64, y - 262 - (i / 4) * 62), new Vector2(54, 54), Art.UiKit.IconButton(icons[i], fill), Clicks.Take);
        }
    }
}
