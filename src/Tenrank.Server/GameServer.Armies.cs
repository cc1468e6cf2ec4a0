/*
 * Answers a logged-in player's requests to list, read, select, save and delete army slots, and
 * finds the army a match may start with. Armies live in the store under the user's name; the
 * session holds only the selected slot's number. SaveArmy leaves that selection alone, and
 * PlayableArmy reads whichever slot is selected. The methods need s.User to be set.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Armies;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    private void AllArmies(Session s)
    {
        var names = _store.GetArmySlots(s.User!).Select(slot => (string?)slot.ToString(CultureInfo.InvariantCulture)).ToList();
        _out.Send(s.Connection, new Net_OnGetAllArmys { armyNames = names, SelectedArmyName = s.SelectedArmy });
    }

    private void GetArmy(Session s, byte slot)
    {
        // An unknown slot reads as an empty one, so the army screen never stays locked waiting.
        var pieces = ArmyRules.IsSlot(slot) ? _store.GetArmy(s.User!, slot) : null;
        if (!ArmyRules.IsSlot(slot)) Refused(s, "{User}: asked for army slot {Slot}", s.User, slot);
        var msg = new Net_OnGetArmy { piece = pieces?.Select(p => (string?)p).ToList() ?? [], isDone = true };
        if (!_out.Fits(msg))
        {
            _log.LogError("{User}: army slot {Slot} does not fit a frame", s.User, slot);
            msg.piece = [];
        }
        _out.Send(s.Connection, msg);
    }

    /// <summary>26: the slot being saved becomes the selected one.</summary>
    private void SelectArmy(Session s, byte slot)
    {
        if (!ArmyRules.IsSlot(slot))
        {
            Refused(s, "{User}: refused to select army slot {Slot}", s.User, slot);
            return;
        }
        s.SelectedArmy = slot;
        // The session's copy serves this connection; the stored one is what a later login and a
        // match grain's own session start from.
        _store.SetSelectedArmy(s.User!, slot);
    }

    private void SaveArmy(Session s, byte slot, List<string?>? pieces)
    {
        // Validate must refuse a null list or a null piece: the save below relies on it and only
        // silences the compiler.
        var error = !ArmyRules.IsSlot(slot) ? $"slot {slot}" : ArmyRules.Validate(pieces);
        if (error is not null)
        {
            Refused(s, "{User}: army for slot {Slot} refused: {Reason}", s.User, slot, error);
            return;
        }
        _store.SaveArmy(s.User!, slot, pieces!.Select(p => p!).ToList());
        _log.LogInformation("{User} saved army slot {Slot} ({Count} pieces)", s.User, slot, pieces!.Count);
    }

    private void DeleteArmy(Session s, byte slot)
    {
        // The session's selection stays on a deleted slot; PlayableArmy returns null if it finds
        // no army there.
        if (ArmyRules.IsSlot(slot) && _store.DeleteArmy(s.User!, slot))
            _log.LogInformation("{User} deleted army slot {Slot}", s.User, slot);
    }

    /// <summary>The user's selected army if it can be played, else null.</summary>
    private IReadOnlyList<string>? PlayableArmy(Session s)
    {
        var army = _store.GetArmy(s.User!, s.SelectedArmy);
        if (army is null) return null;
        // Checked again at match start, because not every stored army came through SaveArmy: a new
        // account gets the default one directly.
        var error = ArmyRules.Validate(army);
        if (error is null) return army;
        _log.LogInformation("{User}: selected army {Slot} is not playable: {Reason}", s.User, s.SelectedArmy, error);
        return null;
    }
}
