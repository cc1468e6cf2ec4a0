using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>
/// A sample army for looking at the army screen alone, when nobody is logged in (developers only):
/// a full 95-point army with a giant, a copycat pair and both skins, optionally with the palette
/// sorted by name, an info sheet open on a page, the skin panel open, a refused piece, or the
/// keyboard cursor showing.
/// </summary>
public sealed class ArmySample : Behaviour
{
    public static readonly IReadOnlyList<string> Army =
    [
        "Ki 30 1", "R1 00 1", "Kn2 10 2", "Bi3 20 1", "Gi4 40 1", "Kn5 60 2", "R6 70 1",
        "Pa7 01 1", "Pa8 11 2", "Pa9 21 1", "Pa10 31 1", "Pa11 61 1", "Pa12 71 2",
        "Ch13 02 1", "CC14 12 2", "Clone 62 2", "Gh15 32 1", "Sq16 42 2", "Ch17 72 1",
    ];

    /// <summary>What to show besides the army: "letter", "info" (with a kind code and a page:
    /// "info:Pa:3"), "take" (a waiting palette piece: "take:Kn"), "help", "skins", "cap", "keys" or
    /// "clash" (a stored piece that cannot be placed).</summary>
    public IReadOnlyList<string> Options = [];

    protected override void Start()
    {
        // "clash": a stored army with a piece on a square another already holds, as a load shows it.
        var army = Options.Contains("clash") ? Army.Append("Q18 30 1") : Army;
        BuilderController.savedListOfPieces = army.Select(s => (string?)s).ToList();
        BuilderController.Live?.newLoad();
        if (ArmyScene.Live is { } scene)
            foreach (var b in scene.Buttons)
                if (Net.Client.ConvertStringToByte(b.Name) == ArmyScene.ClickedArmy) b.Get<NumberButtons>()?.OnClick();
        Log.Write("army screen: sample army");
        // The loaded pieces settle on their first frame; the extras follow.
        Invoke("StageSample", 0.05f, Stage_);
    }

    private void Stage_()
    {
        foreach (var option in Options)
        {
            var parts = option.Split(':');
            switch (parts[0])
            {
                case "letter":
                    Stage.FindBehaviour<PaletteSorter>()?.sortPieceSpawners();
                    break;
                case "info":
                    OpenInfo(parts.Length > 1 ? parts[1] : "Pa", parts.Length > 2 && int.TryParse(parts[2], out var page) ? page : 1);
                    break;
                case "skins":
                    OpenInfo("Kn", 1);
                    Invoke("OpenSkins", 0.05f, () =>
                        InfoPanel.OpenSheet?.Object.Descendants().FirstOrDefault(d => d.Get<OpenSkinsPanel>() is not null)?.Get<Button>()?.Click());
                    break;
                case "cap":
                    BuilderController.Live?.SpawnByCode("Kn");
                    Invoke("DropKnight", 0.05f, () =>
                    {
                        if (BuilderPiece.Selection is { } knight && ArmyBuilder.At(5, 2) is { } square) knight.DropOn(square);
                    });
                    break;
                case "help":
                    Stage.Find("HelpButton")?.Get<Button>()?.Click();
                    break;
                case "take":
                    BuilderController.Live?.SpawnByCode(parts.Length > 1 ? parts[1] : "Kn");
                    break;
                case "keys":
                    Stage.FindBehaviour<ArmyKeyboard>()?.ShowCursorAt(2, 1);
                    break;
            }
        }
    }

    private void OpenInfo(string code, int page)
    {
        BuilderController.Live?.SpawnByCode(code);
        Invoke("OpenInfo", 0.05f, () =>
        {
            BuilderPiece.Selection?.infoButton?.Get<Button>()?.Click();
            Invoke("TurnPages", 0.05f, () =>
            {
                for (var i = 1; i < page; i++)
                    InfoPanel.OpenSheet?.Object.Descendants().FirstOrDefault(d => d.Get<VideoPage>() is not null && !d.IsRemovalPending)
                        ?.Get<Button>()?.Click();
            });
        });
    }
}
