using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>The skin panel: chooses skin "1" or "2" for the selected piece, then closes with the sheet.</summary>
public sealed class SkinSelector : Behaviour
{
    public static bool SkinSelectorIsOut { get => ArmyState.Current.SkinSelectorIsOut; set => ArmyState.Current.SkinSelectorIsOut = value; }


    /// <summary>The open skin panel; a removed one reads as none.</summary>
    public static SceneObject? Instance
    {
        get => ArmyState.Current.SkinPanel.Exists() ? ArmyState.Current.SkinPanel : null;
        set => ArmyState.Current.SkinPanel = value;
    }

    /// <summary>The token pictures that preview each skin on the panel.</summary>
    public Picture? Preview1;
    public Picture? Preview2;

    /// <summary>Draws a kind's token in a skin, for the previews and the waiting palette piece.</summary>
    public static Func<string, int, Engine.Graphics.Sprite>? Token;

    protected override void Start()
    {
        Instance = Object;
        var selection = BuilderPiece.Selection;
        var code = selection is null ? null : KindCode(selection.Object.Name);
        if (code is null || Token is null) return;
        if (Preview1 is not null) Preview1.Sprite = Token(code, 1);
        if (Preview2 is not null) Preview2.Sprite = Token(code, 2);
    }

    public void One() => Choose("1");
    public void Two() => Choose("2");

    private void Choose(string skin)
    {
        if (BuilderPiece.Selection is { } selection)
        {
            selection.SetSkin(skin);
            // A waiting palette piece shows the choice now; placed, it wears it as its board look.
            if (selection.justSpawned && Token is not null && KindCode(selection.Object.Name) is { } code
                && selection.animationChildObj?.Get<Picture>() is { } picture && selection.animator?.Set is null)
                picture.Sprite = Token(code, skin == "1" ? 1 : 2);
            Log.Write(selection.Object.Name);
        }
        Close();
    }

    /// <summary>Closes the panel and the open info sheet.</summary>
    public void Close()
    {
        SkinSelectorIsOut = false;
        if (Stage.Find("infoPanel(Clone)") is { } sheet) Stage.Remove(sheet);
        Stage.Remove(Object);
    }

    private static string? KindCode(string identifier)
    {
        if (identifier == KingArmyBuilder.Identifier) return KingArmyBuilder.Identifier;
        foreach (var code in ArmyCatalogue.RefillOrder)
            if (identifier.Contains(code, StringComparison.Ordinal)) return code;
        return null;
    }
}
