using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Match;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>The practice screen "demo": a small board scene, "Play against the computer", the
/// waiting mark and the line that tells what the computer player is doing, and the way back.</summary>
public static class DemoScreen
{
    public const string Name = "demo";

    public static void Build(Stage stage)
    {
        var canvas = MenuSubScreen(stage, Name, "Practice");

        BoardScene(stage, canvas, new Vector2(0, 215));

        var card = Picture(stage, canvas, "Card", new Vector2(0, -245), new Vector2(640, 560), UiKit.Panel(), Clicks.PassThrough);
        Text(stage, card, "Title", new Vector2(0, 222), new Vector2(580, 56), "You against the computer", 38, UiKit.Ink, bold: true);
        Text(stage, card, "Caption", new Vector2(0, 160), new Vector2(560, 70),
            "A computer player signs in on your server, invites you and plays the other side.", 22, UiKit.InkSoft, wrap: true);

        // How strong it plays: one button a level, the chosen one lit.
        var levels = stage.Create("PracticeLevels", card).Add<PracticeLevels>();
        levels.Look = lit => UiKit.Button(lit ? UiKit.Secondary : LevelIdle);
        var all = Tenrank.Search.Level.All;
        const float gap = 8, width = 560;
        var each = (width - gap * (all.Count - 1)) / all.Count;
        for (var i = 0; i < all.Count; i++)
        {
            var n = i + 1;
            var x = -width / 2f + each / 2f + i * (each + gap);
            levels.Buttons.Add(Button(stage, card, "Level" + n, new Vector2(x, 92), new Vector2(each, 58), LevelIdle,
                all[i].Name, 22, () => levels.Choose(n)));
        }
        levels.Description = Text(stage, card, "LevelDescription", new Vector2(0, 44), new Vector2(580, 32), "", 20, UiKit.InkSoft);

        var play = Button(stage, card, "PlayComputerButton", new Vector2(0, -38), new Vector2(560, 104), UiKit.Primary,
            DemoScene.ButtonText, 34, () => { });
        var spinner = Picture(stage, card, "Spinner", new Vector2(0, -128), new Vector2(60, 60), LobbySprites.Spinner(), Clicks.PassThrough);
        spinner.Add<Spinner>();
        var status = Text(stage, card, "DemoStatus", new Vector2(0, -178), new Vector2(580, 56), "", 22, UiKit.Ink, wrap: true, bold: true);
        // Inside the card's border, clear of its corner ornaments.
        Text(stage, card, "Friendly", new Vector2(0, -224), new Vector2(520, 28), "A friendly match: your ranking stays as it is.", 18, UiKit.InkSoft);

        var popups = stage.Create("Canvas2");
        var controller = stage.Create("DemoScene", canvas).Add(new DemoScene
        {
            StatusText = status,
            PlayButton = play,
            Spinner = spinner,
            Canvas2 = popups,
            Levels = levels,
        });
        play.AddListener(controller.PlayAgainstComputer);
    }

    /// <summary>A level button not chosen: a muted slate.</summary>
    private static readonly Rgba LevelIdle = new(150, 140, 128);

    // A corner of a board: a white knight's preview, one of its dots on a black pawn it can take.
    private static void BoardScene(Stage stage, SceneObject parent, Vector2 at)
    {
        const float cell = 100;
        var frame = Picture(stage, parent, "BoardCorner", at, new Vector2(470, 360), UiKit.Panel(), Clicks.PassThrough);
        static Vector2 Cell(int c, int r) => new((c - 1.5f) * cell, (r - 1f) * cell);
        for (var c = 0; c < 4; c++)
        for (var r = 0; r < 3; r++)
            Picture(stage, frame, $"Square{c}{r}", Cell(c, r), new Vector2(cell, cell), BoardArt.Square((c + r) % 2 == 1), Clicks.PassThrough);
        // Tokens first, dots over them, as the match screen layers them.
        Picture(stage, frame, "Pawn", Cell(3, 1) + new Vector2(0, 8), new Vector2(84, 84), PieceArt.Token("Pa", 1, false), Clicks.PassThrough);
        Picture(stage, frame, "King", Cell(3, 2) + new Vector2(0, 8), new Vector2(90, 90), PieceArt.Token("Ki", 1, false), Clicks.PassThrough);
        Picture(stage, frame, "Knight", Cell(1, 0) + new Vector2(0, 8), new Vector2(92, 92), PieceArt.Token("Kn", 1, true), Clicks.PassThrough);
        Picture(stage, frame, "HomeDot", Cell(1, 0), new Vector2(34, 34), BoardArt.Dot(), Clicks.PassThrough, Movement.HomeDotColor);
        Picture(stage, frame, "Dot1", Cell(0, 2), new Vector2(34, 34), BoardArt.Dot(), Clicks.PassThrough, new Rgba(255, 255, 255, 170));
        Picture(stage, frame, "Dot2", Cell(2, 2), new Vector2(34, 34), BoardArt.Dot(), Clicks.PassThrough, new Rgba(255, 255, 255, 170));
        Picture(stage, frame, "CaptureDot", Cell(3, 1), new Vector2(34, 34), BoardArt.Dot(), Clicks.PassThrough, Movement.CaptureDotColor);
    }
}
