/*
 * Checks how the server stores, selects, refuses and deletes a player's armies. Each test
 * registers amy on a fresh server, sends messages as her device would, and reads the outcome from
 * the server's answers, from the store, or from both. A save or delete is not waited for by
 * itself: a later answer or Sync on the same connection shows that it has been handled, and only
 * then is the store opened.
 */
using Tenrank.Protocol;
using Tenrank.Server.Armies;

namespace Tenrank.Server.Tests;

public sealed class ArmyTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_new_account_has_a_ready_army_in_slot_0()
    {
        using var amy = _server.Register("amy");
        amy.Send(new Net_GetAllArmys { MyToken = "amy" });
        var all = amy.Next<Net_OnGetAllArmys>();
        Assert.Equal(0, all.SelectedArmyName);
        Assert.Equal(["0"], all.armyNames!);
        amy.Send(new Net_GetArmy { MyToken = "amy", ArmyName = 0 });
        var army = amy.Next<Net_OnGetArmy>();
        Assert.Equal(ArmyRules.DefaultArmy, army.piece!);
        Assert.True(army.isDone);
    }

    [Fact]
    public void Saving_stores_and_selects_the_slot()
    {
        using var amy = _server.Register("amy");
        string[] army = ["Ki 30 2", "Gi1 01 1", "Pa2 71 1"];
        amy.Send(new Net_SaveArmy { MyToken = "amy", ArmyName = 3 });
        // The slot and its pieces go in two messages, and the read that follows must find both
        // handled.
        amy.Send(new Net_SaveArmyPieces { MyToken = "amy", ArmyName = 3, Pieces = [.. army] });
        amy.Send(new Net_GetArmy { MyToken = "amy", ArmyName = 3 });
        Assert.Equal(army, amy.Next<Net_OnGetArmy>().piece!);
        amy.Send(new Net_GetAllArmys { MyToken = "amy" });
        var all = amy.Next<Net_OnGetAllArmys>();
        Assert.Equal(3, all.SelectedArmyName);
        // Slot 0 is still listed, so saving to slot 3 adds an army and leaves the first one in
        // place.
        Assert.Equal(["0", "3"], all.armyNames!);
        using var store = _server.OpenStore();
        // The selection is in the store too, not only in what the server tells amy.
        Assert.Equal(3, store.FindAccount("amy")!.SelectedArmy);
    }

    [Fact]
    public void An_empty_or_unknown_slot_reads_empty()
    {
        using var amy = _server.Register("amy");
        // Slot 2 was never saved; 7 lies beyond slot 5, which a save already refuses. Both are
        // answered with an empty list, not with null or silence.
        foreach (byte slot in new byte[] { 2, 7 })
        {
            amy.Send(new Net_GetArmy { MyToken = "amy", ArmyName = slot });
            Assert.Empty(amy.Next<Net_OnGetArmy>().piece!);
        }
    }

    /// <summary>
    /// Case name, pieces sent, slot. A square is column then row, so "13" is column 1, row 3, and
    /// is refused for its row.
    /// </summary>
    public static TheoryData<string, string?[]?, byte> Refused => new()
    {
        { "over 100 points", ["Ki 00 1", "Pc1 10 1", "Si2 20 1", "Pc3 30 1", "Si4 40 1", "Pa5 50 1"], 0 },
        { "no king", ["Pa1 00 1", "R2 10 1"], 0 },
        { "square on row 3", ["Ki 00 1", "Pa1 13 1"], 0 },
        { "two kings", ["Ki 00 1", "Ki 10 1"], 0 },
        { "unknown kind", ["Ki 00 1", "Zz1 10 1"], 0 },
        { "null list", null, 0 },
        { "null entry", ["Ki 00 1", null], 0 },
        { "oversized entry", ["Ki 00 1", "Pa1 10 1 " + new string('1', 400)], 0 },
        { "slot 5", ["Ki 00 1"], 5 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_invalid_army_leaves_the_stored_one(string _, string?[]? pieces, byte slot)
    {
        using var amy = _server.Register("amy");
        amy.Send(new Net_SaveArmyPieces { MyToken = "amy", ArmyName = slot, Pieces = pieces?.ToList() });
        // Without this wait the store could be read before the save was handled, and the test
        // would pass whatever the server did.
        amy.Sync();
        using var store = _server.OpenStore();
        Assert.Equal(ArmyRules.DefaultArmy, store.GetArmy("amy", 0));
        // Needed for the slot 5 case, where slot 0 would stay unchanged even if the army had been
        // stored.
        Assert.Equal([(byte)0], store.GetArmySlots("amy"));
    }

    [Fact]
    public void Deleting_empties_a_slot()
    {
        using var amy = _server.Register("amy");
        amy.Send(new Net_DeleteArmy { MyToken = "amy", ArmyName = 0 });
        amy.Send(new Net_GetArmy { MyToken = "amy", ArmyName = 0 });
        Assert.Empty(amy.Next<Net_OnGetArmy>().piece!);
        using var store = _server.OpenStore();
        // The store gives null for the deleted slot where the message above gives an empty list.
        Assert.Null(store.GetArmy("amy", 0));
    }
}
