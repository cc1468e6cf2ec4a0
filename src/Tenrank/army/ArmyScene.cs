using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Army;

/// <summary>
/// The army screen's controller: it asks which slot is selected, loads that slot into the builder,
/// and saves the army being edited before another slot is loaded.
/// </summary>
public sealed class ArmyScene : Behaviour
{
    public static ArmyScene? Instance;

    /// <summary>The slot being edited; saves go to it.</summary>
    public static byte ClickedArmy;

    /// <summary>The five slot buttons.</summary>
    public List<SceneObject> Buttons = new();

    /// <summary>Whether the screen asks the server for its army (a developer sample may load its own).</summary>
    public bool AskServer = true;

    public static ArmyScene? Live => Instance.Exists() ? Instance : null;

    protected override void Awake()
    {
        Instance = this;
        if (!AskServer || Client.Instance is not { } client) return;
        client.SendGetAllArmys();
        // Nothing can be edited before the selected slot is in: an edit made then would be cleared
        // unsaved when the answer arrives.
        if (client.self is not null) client.DisableInputs();
    }

    /// <summary>Marks the slot's button, empties the builder and asks for the slot.</summary>
    public void LoadSelectedArmy(byte slot)
    {
        foreach (var b in Buttons)
            if (b.Exists() && Client.ConvertStringToByte(b.Name) == slot) b.Get<NumberButtons>()?.OnClick();
        SpawnPieceFromSave.savedListOfPieces = new List<string?>();
        SpawnPieceFromSave.Live?.ClearArmy();
        Client.Instance?.SendGetArmy(slot);
    }

    /// <summary>A slot button: saves the army being edited to its slot, then loads the pressed one.
    /// An army the server would refuse is neither sent nor cleared: the screen says why and stays on
    /// it (false).</summary>
    public bool GetArmy()
    {
        var army = SpawnPieceFromSave.ArmyStrings();
        if (RefusedSave(Stage, army)) return false;
        Client.Instance?.SendSaveArmy(ClickedArmy, army);
        SpawnPieceFromSave.savedListOfPieces = new List<string?>();
        SpawnPieceFromSave.Live?.ClearArmy();
        ClickedArmy = Client.ConvertStringToByte(Stage.Selected?.Name);
        Client.Instance?.SendGetArmy(ClickedArmy);
        return true;
    }

    /// <summary>The server takes no army it cannot place and says nothing when it refuses one: the
    /// army is checked here first, and the player told.</summary>
    public static bool RefusedSave(Stage stage, IReadOnlyList<string?> army, string? then = null)
    {
        if (ArmyFootprint.Problem(army) is not { } why) return false;
        var text = "This army cannot be saved: " + why + "." + (then is null ? "" : " " + then);
        Log.Write(text);
        ArmyNotice.Show(stage, text);
        return true;
    }
}
