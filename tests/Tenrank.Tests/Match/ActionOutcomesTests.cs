/*
 * Tests the store that keeps the events of recent actions until a caller asks for them. Played
 * reads a position, applies the given actions through the rule book and adds the events of each to
 * the store. The tests then search by event type and condition, checking which hit comes first,
 * whether it is removed, and which piece names it carries. Names are looked up through the
 * position passed to the search, so that position must be the one the actions were played on.
 */
using Tenrank.Match;
using Tenrank.Rules;
using Square = Tenrank.Rules.Square;

namespace Tenrank.Tests.Match;

/// <summary>The store the board's behaviours take an action's outcome from.</summary>
public sealed class ActionOutcomesTests
{
    /// <summary>
    /// Returns the position after all the actions, not the starting one. An action that the rule
    /// book cannot find fails the test with its piece and target square.
    /// </summary>
    private static (Position P, ActionOutcomes Store) Played(string[] pieces, params (string Id, string To)[] actions)
    {
        var p = GamePieceStrings.Read(pieces, "alice", "bob", restoring: true);
        var store = new ActionOutcomes();
        var events = new EventList();
        foreach (var (id, to) in actions)
        {
            // The lookup is tried with the last flag false and then true, so a test need not say
            // which kind of action it means. The second call runs only if the first fails, so a
            // holds the action that was found.
            Assert.True(RuleBook.TryFind(p, id, Square.Parse(to), false, out var a) || RuleBook.TryFind(p, id, Square.Parse(to), true, out a), id + " " + to);
            p.NextSpawnNumber = 900;
            RuleBook.Apply(p, a, events);
            store.Add(a.Piece, events.AsSpan());
        }
        return (p, store);
    }

    /// <summary>
    /// Both deaths happen on 05, so the condition alone matches either. The order of the actions
    /// decides: Kn2 first, then R1, and a third search finds nothing because both were taken.
    /// </summary>
    [Fact]
    public void Deaths_are_taken_oldest_action_first_and_only_once()
    {
        // White's rook takes a knight; Black's rook takes the white rook where it landed.
        var (p, store) = Played(new[] { "R1 00 1 alice 0 1", "Kn2 05 1 bob 0 0", "R3 75 1 bob 0 0", "Ki4 40 1 alice 0 0", "Ki5 49 1 bob 0 0" },
            ("R1", "05"), ("R3", "05"));

        Assert.True(store.TryFind(p, EventType.Died, h => h.At == "05", out var first));
        Assert.Equal(("Kn2", "R1", DeathCause.Captured), (first.Piece, first.By, first.Cause));
        Assert.True(store.TryFind(p, EventType.Died, h => h.At == "05", out var second));
        Assert.Equal(("R1", "R3"), (second.Piece, second.By));
        Assert.False(store.TryFind(p, EventType.Died, h => h.At == "05", out _));
    }

    [Fact]
    public void A_look_without_taking_leaves_the_event_and_one_hit_takes_one_action()
    {
        // The bomb's blast takes the rook that captured it and the knight beside it.
        var (p, store) = Played(new[] { "R1 00 1 alice 0 1", "Bo2 05 1 bob 0 0", "Kn3 16 1 bob 0 0", "Ki4 40 1 alice 0 0", "Ki5 79 1 bob 0 0" },
            ("R1", "05"));

        // With take: false the blast stays in the store, which the identical search on the next
        // line proves by finding it again.
        Assert.True(store.TryFind(p, EventType.Blast, _ => true, out var blast, take: false));
        Assert.True(store.TryFind(p, EventType.Blast, _ => true, out _));
        var victims = store.TakeAll(p, EventType.Died, h => h.By == blast.Piece && h.Cause == DeathCause.Blast);
        Assert.Equal(new[] { "R1", "Kn3" }, victims.Select(v => v.Piece));
        // The condition on the cause is dropped here, so this also shows that no other death by
        // the bomb is left over.
        Assert.Empty(store.TakeAll(p, EventType.Died, h => h.By == blast.Piece));
    }

    [Fact]
    public void A_spawn_is_found_by_the_name_it_takes_later()
    {
        var (p, store) = Played(new[] { "Pa1 18 1 alice 0 1", "Ki4 40 1 alice 0 0", "Ki5 79 1 bob 0 0" }, ("Pa1", "19"));
        // The rename comes after the event was stored, yet the search must report Queen417: the
        // name is read from the position at the time of the search.
        p.Rename(p.At(Square.Parse("19")), "Queen417");

        Assert.True(store.TryFind(p, EventType.Spawned, h => h.By == "Pa1", out var made));
        Assert.Equal(("Queen417", "19"), (made.Piece, made.At));
        Assert.Contains(store.LatestOf(p, "Pa1"), h => h.Type == EventType.Promoted && h.Piece == "Pa1");
    }

    [Fact]
    public void Only_the_latest_outcomes_are_kept()
    {
        var store = new ActionOutcomes();
        var p = GamePieceStrings.Read(new[] { "R1 00 1 alice 0 1", "Ki4 40 1 alice 0 0", "Ki5 79 1 bob 0 0" }, "alice", "bob", restoring: true);
        // Outcomes without events still take up a place, so three more than the limit are enough
        // to show that Count stops at Kept.
        for (var i = 0; i < ActionOutcomes.Kept + 3; i++) store.Add(0, ReadOnlySpan<Event>.Empty);
        Assert.Equal(ActionOutcomes.Kept, store.Count);
        Assert.Empty(store.LatestOf(p, "R1"));
    }
}
