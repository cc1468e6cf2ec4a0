using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Bot;

// The army of the coming match: saved to its slot with the army screen's own messages.
public sealed partial class BotPlayer
{
    /// <summary>Frame seconds between two looks at what the server keeps while the bot waits for its army to be stored.</summary>
    public const double ArmyCheckEvery = 1;

    // The match (counted by the results so far) whose army is in place; -1 before the first.
    private int _armyFor = -1;
    private Net_OnGetArmy? _armyAnswer;
    private Net_OnGetAllArmys? _slotsAnswer;

    /// <summary>The army the bot fields in the coming match, once it is in place.</summary>
    public int? ArmyInPlay { get; private set; }

    private bool ArmyReady => _options.Army is null || _armyFor == _results.Count;

    /// <summary>
    /// Saves the army of the coming match to its slot (26 selects the slot, 31 stores the pieces)
    /// and waits until the server shows both. Messages may overtake one another on the way, and the
    /// server answers neither, so the bot asks for the slot (27) and the selection (29) until the
    /// answers show the army stored and selected: only then may it queue, invite or accept.
    /// </summary>
    private IEnumerable<object?> PlaceArmy()
    {
        if (ArmyReady || Client.Instance is not { self.Username: { } me } client) yield break;
        var number = BotArmies.Pick(_options.Army!, _random);
        var army = BotArmies.All[number];
        var slot = BotArmies.SlotOf(number);
        Log($"fielding army {number} ({army.Name}) from slot {slot}");
        client.SendSaveArmy(slot, army.Pieces.Select(p => (string?)p).ToList());

        var since = _realSeconds();
        var askedAt = double.NegativeInfinity;
        _armyAnswer = null;
        _slotsAnswer = null;
        while (!Stored(army, slot))
        {
            if (_stage.CurrentScene != "menu") yield break; // tried again on the next visit
            if (_realSeconds() - since > _options.Patience)
                throw new BotGaveUpException($"the server did not keep army {number} within {_options.Patience:0} s");
            if (_stage.Time - askedAt >= ArmyCheckEvery)
            {
                askedAt = _stage.Time;
                // Not the army screen's SendGetArmy, which locks the screen until a builder loads the answer.
                client.SendServer(new Net_GetArmy { MyToken = me, ArmyName = slot });
                client.SendGetAllArmys();
            }
            yield return null;
        }
        _armyFor = _results.Count;
        ArmyInPlay = number;
        Say($"army: {number} {army.Name}");
    }

    private bool Stored(BotArmy army, byte slot) =>
        _slotsAnswer?.SelectedArmyName == slot && _armyAnswer?.piece is { } pieces && pieces.SequenceEqual(army.Pieces);

    private void OnArmyAnswer(NetMsg msg)
    {
        if (msg is Net_OnGetArmy pieces) _armyAnswer = pieces;
        else if (msg is Net_OnGetAllArmys slots) _slotsAnswer = slots;
    }
}
