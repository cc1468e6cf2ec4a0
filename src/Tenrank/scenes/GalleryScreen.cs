using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Scenes.Art;

using static Tenrank.Scenes.ScreenParts;

namespace Tenrank.Scenes;

/// <summary>
/// A developer screen that lays out the whole art kit: every piece token in both skins and both
/// colours (breathing in its idle state), the board's pieces and the shared UI kit.
/// </summary>
public static class GalleryScreen
{
    private static readonly (string Code, string Name)[] Kinds =
    {
        ("Ki", "King"), ("Q", "Queen"), ("R", "Rook"), ("Kn", "Knight"), ("Bi", "Bishop"), ("Pa", "Pawn"),
        ("Sq", "Squire"), ("Gh", "Ghost"), ("J", "Jester"), ("Pr", "Prince"), ("Pc", "Ninja"), ("Bo", "Bomb"),
        ("D", "Devil"), ("M", "Mage"), ("CC", "CopyCat"), ("KC", "King checker"), ("Ch", "Checker"), ("Sn", "Sniper"),
        ("Gi", "Giant"), ("Si", "Silencer"), ("Su", "Succubus"), ("Sl", "Sludge"), ("Be", "Berserker"), ("U", "Undead"),
        ("GOOP", "Goop"), ("shot", "Bullet"), ("Clone", "Clone"),
    };

    public static void Build(Stage stage)
    {
        var halfHeight = stage.Camera.OrthographicSize;
        var root = stage.Create("Gallery");
        Picture(stage, root, "Backdrop", Art.UiKit.ScreenBackdrop("gallery"), new Vector2(0, 0), new Vector2(700, halfHeight * 2 + 2), order: -10, pointer: false);

        // Laid out for the 700 × 1244 world of a 450 × 800 window, top to bottom.
        Text(stage, root, "Title", "TENRANK  ·  ART KIT", new Vector2(0, 598), new Vector2(680, 40), 28, Art.UiKit.Light, bold: true);
        Pieces(stage, root, 566);
        Board(stage, root, -100);
        Effects(stage, root, -170);
        Ui(stage, root, -238);
    }

    private static void Pieces(Stage stage, SceneObject root, float top)
    {
        const float token = 52, pitch = 56, groupGap = 12;
        const float groupWidth = pitch * 4;
        var left = -(groupWidth * 3 + groupGap * 2) / 2;
        for (var i = 0; i < Kinds.Length; i++)
        {
            var (code, name) = Kinds[i];
            var col = i % 3;
            var row = i / 3;
            var gx = left + col * (groupWidth + groupGap);
            var y = top - row * 70;
            Text(stage, root, "Name " + code, name, new Vector2(gx + groupWidth / 2, y), new Vector2(groupWidth, 18), 15, Art.UiKit.Light);
            var j = 0;
            foreach (var (skin, white) in new[] { (1, true), (1, false), (2, true), (2, false) })
            {
                var pos = new Vector2(gx + pitch * (j + 0.5f), y - 36);
                var o = Picture(stage, root, $"{code}/{skin}/{(white ? "White" : "Black")}", PieceArt.Token(code, skin, white), pos, new Vector2(token, token));
                var animator = o.Add<Animator>();
                animator.Set = PieceAnimations.Create(code, skin, white);
                animator.Play(white ? "idle" : "idle_2", (i * 4 + j) * 0.13f % 1f);
                j++;
            }
        }
    }

    private static void Board(Stage stage, SceneObject root, float y)
    {
        const float w = 80, h = 66;
        for (var c = 0; c < 8; c++)
            Picture(stage, root, "Square " + c, BoardArt.Square(c % 2 == 1), new Vector2(-350 + w * (c + 0.5f), y), new Vector2(w, h), order: -5, pointer: false);

        float X(int c) => -350 + w * (c + 0.5f);
        var home = Picture(stage, root, "Home dot", BoardArt.Dot(), new Vector2(X(0), y), new Vector2(36, 36));
        home.Get<Picture>()!.Color = Rgba.Green;
        var plain = Picture(stage, root, "Dot", BoardArt.Dot(), new Vector2(X(1), y), new Vector2(36, 36));
        plain.Get<Picture>()!.Color = new Rgba(255, 255, 255, 150);
        Picture(stage, root, "Knight", PieceArt.Token("Kn", 1, false), new Vector2(X(2), y + 4), new Vector2(56, 56));
        var capture = Picture(stage, root, "Capture dot", BoardArt.Dot(), new Vector2(X(2), y), new Vector2(36, 36));
        capture.Get<Picture>()!.Color = Rgba.Red;
        Picture(stage, root, "Drop marker", BoardArt.DropMarker(), new Vector2(X(4), y), new Vector2(w, h));
        Picture(stage, root, "Enemy", PieceArt.Token("R", 2, false), new Vector2(X(3), y + 4), new Vector2(56, 56));
        Picture(stage, root, "Enemy chevron", BoardArt.EnemyChevron(), new Vector2(X(3), y + 42), new Vector2(24, 16));
        Picture(stage, root, "Busy", PieceArt.Token("Sn", 1, true), new Vector2(X(5), y + 4), new Vector2(56, 56));
        var badge = Picture(stage, root, "Badge", BoardArt.CooldownBadge(), new Vector2(X(5) + 20, y + 24), new Vector2(28, 28));
        Text(stage, badge, "Turns", "2", new Vector2(X(5) + 20, y + 24), new Vector2(28, 28), 18, new Rgba(255, 230, 160), bold: true);
        Picture(stage, root, "Checker", PieceArt.Token("Ch", 1, true), new Vector2(X(6), y + 4), new Vector2(56, 56));
        Picture(stage, root, "Shine", BoardArt.Shine(), new Vector2(X(6), y + 4), new Vector2(66, 66));
        Picture(stage, root, "Goop", PieceArt.Token("GOOP", 1, true), new Vector2(X(7), y), new Vector2(60, 60));

    }

    private static void Effects(Stage stage, SceneObject root, float fy)
    {
        var i = 0;
        foreach (var name in new[] { "tp", "ding", "explosion", "clouds", "darkness", "tree" })
        {
            var set = PieceAnimations.Effect(name);
            var sprite = set.Sprite!;
            var size = sprite.Width >= sprite.Height ? new Vector2(60, 60 * sprite.Height / sprite.Width) : new Vector2(60 * sprite.Width / sprite.Height, 60);
            Picture(stage, root, "Effect " + name, sprite, new Vector2(-300 + i * 120, fy), size);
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
            var pos = new Vector2(-262 + i * 175, y);
            var b = Picture(stage, root, "Button " + buttons[i].Text, Art.UiKit.Button(buttons[i].Fill, 165, 55), pos, new Vector2(165, 55));
            b.Add<Button>();
            Text(stage, b, "Label", buttons[i].Text, pos + new Vector2(0, 2), new Vector2(160, 50), 20, Art.UiKit.Light, bold: true);
        }

        var panelPos = new Vector2(-170, y - 182);
        Picture(stage, root, "Panel", Art.UiKit.Panel(300, 260), panelPos, new Vector2(300, 260), order: 0, pointer: false);
        Text(stage, root, "Panel title", "Sign in", panelPos + new Vector2(0, 92), new Vector2(260, 30), 24, Art.UiKit.Ink, bold: true);
        Picture(stage, root, "Field", Art.UiKit.Field(250, 46), panelPos + new Vector2(0, 42), new Vector2(250, 46), order: 1);
        Text(stage, root, "Field text", "username", panelPos + new Vector2(2, 42), new Vector2(230, 40), 18, Art.UiKit.InkSoft, align: TextAlign.Left);
        Picture(stage, root, "Field 2", Art.UiKit.Field(250, 46), panelPos + new Vector2(0, -14), new Vector2(250, 46), order: 1);
        Text(stage, root, "Field 2 text", "••••••", panelPos + new Vector2(2, -14), new Vector2(230, 40), 18, Art.UiKit.Ink, align: TextAlign.Left);
        Picture(stage, root, "Toggle", Art.UiKit.ToggleBox(), panelPos + new Vector2(-108, -66), new Vector2(30, 30), order: 1);
        Picture(stage, root, "Check", Art.UiKit.ToggleCheck(), panelPos + new Vector2(-108, -66), new Vector2(30, 30), order: 2);
        Text(stage, root, "Toggle text", "Remember me", panelPos + new Vector2(16, -66), new Vector2(200, 30), 17, Art.UiKit.Ink, align: TextAlign.Left);

        var bannerPos = new Vector2(170, y - 92);
        Picture(stage, root, "Banner", Art.UiKit.Banner(), bannerPos, new Vector2(330, 82));
        Text(stage, root, "Banner text", "VICTORY", bannerPos + new Vector2(0, 6), new Vector2(300, 60), 34, new Rgba(255, 236, 170), bold: true);
        var defeatPos = bannerPos + new Vector2(0, -92);
        Picture(stage, root, "Banner 2", Art.UiKit.Banner(new Rgba(60, 62, 80)), defeatPos, new Vector2(330, 82));
        Text(stage, root, "Banner 2 text", "DEFEAT", defeatPos + new Vector2(0, 6), new Vector2(300, 60), 34, new Rgba(220, 224, 236), bold: true);

        var icons = new[] { "back", "friends", "chat", "play", "army", "settings", "close" };
        for (var i = 0; i < icons.Length; i++)
        {
            var fill = i % 2 == 0 ? Art.UiKit.Primary : Art.UiKit.Secondary;
            Picture(stage, root, "Icon " + icons[i], Art.UiKit.IconButton(icons[i], fill), new Vector2(75 + (i % 4) * 64, y - 262 - (i / 4) * 62), new Vector2(54, 54));
        }
    }
}
