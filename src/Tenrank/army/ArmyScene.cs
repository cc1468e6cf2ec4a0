using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Army;

/// <summary>
/// The army screen's controller: it asks which slot is selected, loads that slot into the builder,
/// and saves the army being edited before another slot is loaded.
/// </summary>
public sealed class ArmyScene : Behaviour
{
    public static ArmyScene? Instance { get => ArmyState.Current.Scene; set => ArmyState.Current.Scene = value; }

    /// <summary>The slot being edited; saves go to it.</summary>
    public static byte ClickedArmy { get => ArmyState.Current.ClickedArmy; set => ArmyState.Current.ClickedArmy = value; }

    /// <summary>The slot the next match is played with, as far as this screen knows: what the server
    /// reported, then the last slot this screen saved and selected.</summary>
    public static byte PlayedSlot { get => ArmyState.Current.PlayedSlot; set => ArmyState.Current.PlayedSlot = value; }

    /// <summary>The server has named the selected slot since the screen opened.</summary>
    public static bool PlayedSlotKnown { get => ArmyState.Current.PlayedSlotKnown; set => ArmyState.Current.PlayedSlotKnown = value; }

    /// <summary>The five slot buttons.</summary>
    public List<SceneObject> Buttons = new();

    /// <summary>Whether the screen asks the server for its army (a developer sample may load its own).</summary>
    public bool AskServer = true;

    public static ArmyScene? Live => Instance.Exists() ? Instance : null;

    protected override void Awake()
    {
        Instance = this;
        // A developer sample has no server to ask: its slot 1 stands for the one played.
        PlayedSlotKnown = !AskServer;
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
        BuilderController.savedListOfPieces = new List<string?>();
        BuilderController.Live?.ClearArmy();
        Client.Instance?.SendGetArmy(slot);
    }

    /// <summary>A slot button: saves the army being edited to its slot, then loads the pressed one.
    /// An army the server would refuse is neither sent nor cleared: the screen says why and stays on
    /// it (false).</summary>
    public bool GetArmy()
    {
        var army = BuilderController.ArmyStrings();
        if (RefusedSave(Stage, army)) return false;
        ArmyNotice.Show(Stage, Save(ClickedArmy, army));
        BuilderController.savedListOfPieces = new List<string?>();
        BuilderController.Live?.ClearArmy();
        ClickedArmy = Client.ConvertStringToByte(Stage.Selected?.Name);
        Client.Instance?.SendGetArmy(ClickedArmy);
        return true;
    }

    /// <summary>
    /// Saves an army to its slot and says what became of it. Saving selects the slot for the next
    /// match, except an army that is only the king: a slot merely looked at would otherwise send the
    /// player into a match with a lone king. That one is stored without being selected, and the
    /// slot played stays what it was.
    /// </summary>
    public static string Save(byte slot, List<string?> army)
    {
        var name = SlotName(slot);
        var kingOnly = OnlyTheKing(army);
        if (kingOnly && slot != PlayedSlot)
        {
            Client.Instance?.SendSaveArmyPieces(slot, army);
            return $"{name} holds only the King: {SlotName(PlayedSlot)} stays the army you play.";
        }
        Client.Instance?.SendSaveArmy(slot, army);
        PlayedSlot = slot;
        return kingOnly
            ? $"{name} saved. It holds only the King, and it is still the army you play."
            : $"{name} saved: the army you play next.";
    }

    /// <summary>The slot as the player sees it, numbered from 1.</summary>
    public static string SlotName(byte slot) => "Army " + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Nothing but the king's string (a slot never built, or one cleared down to it).</summary>
    public static bool OnlyTheKing(IReadOnlyList<string?> army)
    {
        var king = false;
        foreach (var line in army)
        {
            if (string.IsNullOrEmpty(line)) continue;
            if (line.Split(' ')[0] != "Ki") return false;
            king = true;
        }
        return king;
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
