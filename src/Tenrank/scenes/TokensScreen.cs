using System.Numerics;
using Tenrank.Engine;
using Tenrank.Scenes.Art;

using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>
/// A developer contact sheet of the piece art at the size a match draws it (64 world units, about
/// 40 pixels in the 450-pixel window): every kind in White and Black, skin 1 and skin 2, each on a
/// board square, then its figure alone in black, so that kinds can be told apart by their shapes.
/// </summary>
public static class TokensScreen
{
    public const string Name = "tokens";

    private const float Cell = 68f;
    private const float GroupGap = 16f;
    private const float RowPitch = 86f;

    public static void Build(Stage stage)
    {
        var half = stage.Camera.OrthographicSize;
        var root = stage.Create("Tokens");
        Picture(stage, root, "Backdrop", Vector2.Zero, new Vector2(704, half * 2 + 4), UiKit.ScreenBackdrop("gallery"), Clicks.PassThrough, order: -10);
        Text(stage, root, "Title", new Vector2(0, half - 16),
            new Vector2(690, 24), "Pieces at match size · White, Black · skin 1, skin 2 · figure", 17, UiKit.Light, bold: true, order: 5);

        var kinds = PieceArt.Kinds;
        var groupWidth = Cell * 5;
        var left = -(groupWidth * 2 + GroupGap) / 2;
        for (var i = 0; i < kinds.Count; i++)
        {
            var code = kinds[i];
            var gx = left + (i % 2) * (groupWidth + GroupGap);
            var y = half - 44 - (i / 2) * RowPitch;
            Text(stage, root, "Name " + code, new Vector2(gx + groupWidth / 2, y),
                new Vector2(groupWidth, 16), Rules.KindTable.ByCode(code)?.Name ?? code, 14, UiKit.Light, order: 5);
            var looks = new (int Skin, bool White)[] { (1, true), (1, false), (2, true), (2, false) };
            for (var j = 0; j < 5; j++)
            {
                var at = new Vector2(gx + Cell * (j + 0.5f), y - 44);
                var square = (i + j) % 2 == 0 ? BoardArt.LightSquare : BoardArt.DarkSquare;
                var cell = Picture(stage, root, $"Square {code} {j}", at, new Vector2(Cell - 2, Cell - 2), UiKit.Shade(), Clicks.PassThrough, order: -5);
                cell.Get<Engine.UI.Picture>()!.Color = j == 4 ? new Rgba(236, 226, 206) : square;
                var sprite = j < 4 ? PieceArt.Token(code, looks[j].Skin, looks[j].White) : PieceArt.Figure(code);
                Picture(stage, root, j < 4 ? $"{code}/{looks[j].Skin}/{(looks[j].White ? "White" : "Black")}" : $"{code}/figure", at, new Vector2(PieceTemplates.TokenSide, PieceTemplates.TokenSide),
                    sprite, Clicks.PassThrough);
            }
        }
    }
}
