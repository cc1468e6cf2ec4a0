using Tenrank.Rules;
using Tenrank.Server.Matches;

namespace Tenrank.Server.Tests;

/// <summary>The referee on its own, on what the devices report of minions stepping as the turn passes.</summary>
public sealed class RefereeMinionTests
{
    /// <summary>Black's rook move hands White the turn: White's minion on 66 takes Black's bomb on 67,
    /// and the one on 55 steps onto Black's succubus on 56, goes over to Black, and dies in the blast.</summary>
    [Fact]
    public void A_minion_won_over_and_killed_in_one_turn_pass_is_reported_as_the_devices_saw_it()
    {
        var referee = Referee.Resume(
            ["Ki1 00 1 amy 0 0", "Ki2 09 1 ben 0 0", "R3 77 1 ben 0 0", "Undead5 55 1 amy 0 0", "Undead6 66 1 amy 0 0", "Su7 56 1 ben 0 0", "Bo8 67 1 ben 0 0"],
            "amy", "ben", "Black")!;
        Assert.Equal(Ruling.Agreed, referee.Action("ben", "R3", Square.Parse("78"), inPlace: false).Ruling);

        // Amy's device sends both steps; both devices report the side change, and the deaths.
        Assert.Equal(Ruling.Consequence, referee.Action("amy", "Undead6", Square.Parse("67"), inPlace: false).Ruling);
        Assert.Equal(Ruling.Consequence, referee.Action("amy", "Undead5", Square.Parse("56"), inPlace: false).Ruling);
        Assert.Equal(Ruling.Agreed, referee.SideChange("Undead5").Ruling);
        Assert.Equal(Ruling.Agreed, referee.Death("Undead5").Ruling);
        Assert.Equal(Ruling.Agreed, referee.Death("Undead6").Ruling);
        // One that nothing won over is still refused.
        Assert.Equal(Ruling.Refused, referee.SideChange("Undead6").Ruling);
        Assert.Equal(Ruling.Refused, referee.Action("amy", "Undead5", Square.Parse("57"), inPlace: false).Ruling);
    }

    /// <summary>Each consequence is relayed to the opponent's device: sent again, it would be relayed again and again.</summary>
    [Fact]
    public void A_minions_step_is_taken_once()
    {
        var referee = Referee.Resume(["Ki1 00 1 amy 0 0", "Ki2 09 1 ben 0 0", "R3 77 1 ben 0 0", "Undead5 55 1 amy 0 0"], "amy", "ben", "Black")!;
        Assert.Equal(Ruling.Agreed, referee.Action("ben", "R3", Square.Parse("78"), inPlace: false).Ruling);
        Assert.Equal(Ruling.Consequence, referee.Action("amy", "Undead5", Square.Parse("56"), inPlace: false).Ruling);
        Assert.Equal(Ruling.Refused, referee.Action("amy", "Undead5", Square.Parse("56"), inPlace: false).Ruling);
        Assert.False(referee.TakeConsequence("amy", "Undead5", Square.Parse("56")));
    }
}
