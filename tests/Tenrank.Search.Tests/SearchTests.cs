using Tenrank.Rules;
using Action = Tenrank.Rules.Action;

namespace Tenrank.Search.Tests;

public sealed class SearchTests
{
    // "Id square owner [cooldown [action]]", owner W or B; a ghost with action 1 is hidden.
    private static Position Board(string pieces, string turn = "White") =>
        GamePieceStrings.Read(pieces.Split('|').Select(s =>
        {
            var t = s.Trim().Split(' ');
            return $"{t[0]} {t[1]} 1 {t[2]} {(t.Length > 3 ? t[3] : "0")} {(t.Length > 4 ? t[4] : "0")}";
        }), "W", "B", restoring: true, turn);

    private static SearchResult Think(Position p, Level level, int seed = 7) =>
        new Searcher().Choose(RuleBook.ViewFor(p, p.ToMove), level, new Random(seed));

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_takes_a_king_it_can_take(int level)
    {
        // A rook to take for free, or the king: only the king ends the match.
        var p = Board("Q1 00 W|Ki2 40 W|R3 50 B|Ki4 07 B|Pa5 76 B");
        var chosen = Think(p, Level.Of(level));
        Assert.True(chosen.Found);
        Assert.Equal("07", chosen.Action.To.Name);
        Assert.True(chosen.Score >= Evaluation.Mate / 2);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_stronger_levels_find_a_win_in_two(int level)
    {
        // Black's king is held in its corner by White's rook on row 8: one more
        // rook on row 9 and every answer leaves the king to be taken.
        var p = Board("R1 61 W|R2 78 W|Ki3 30 W|Ki4 09 B|Pa5 75 B");
        var chosen = Think(p, Level.Of(level));
        Assert.True(chosen.Score >= Evaluation.Mate / 2, $"no forced win seen: {chosen.Action} scored {chosen.Score}");
        // Whatever Black answers, White then takes the king.
        var events = new EventList();
        var after = RuleBook.Play(p, chosen.Action, events);
        Assert.Equal(Side.Black, after.ToMove);
        var answers = new ActionBuffer();
        RuleBook.LegalActions(after, answers);
        Assert.True(answers.Count > 0);
        foreach (var answer in answers.AsSpan().ToArray())
        {
            var reply = RuleBook.Play(after, answer, events);
            var finish = new ActionBuffer();
            RuleBook.LegalActions(reply, finish);
            var wins = finish.AsSpan().ToArray().Any(a => RuleBook.Play(reply, a, events) is { IsDecided: true, Loser: Side.Black });
            Assert.True(wins, $"after {chosen.Action} and {answer} White cannot take the king");
        }
    }

    [Fact]
    public void A_hidden_ghost_is_not_read_but_a_seen_one_changes_the_choice()
    {
        // White's queen can take a rook on 55. A black ghost beside the rook would take the queen back.
        const string rest = "Q1 51 W|Ki2 00 W|R3 55 B|Ki4 79 B|Pa5 70 B";
        var guarded = Board(rest + "|Gh6 66 B 0 0");
        var away = Board(rest + "|Gh6 09 B 0 0");
        var seenGuarded = new Searcher().Choose(guarded, Level.Expert, new Random(3));
        var seenAway = new Searcher().Choose(away, Level.Expert, new Random(3));
        Assert.Equal("55", seenAway.Action.To.Name);
        Assert.NotEqual(seenGuarded.Action, seenAway.Action);

        // Hidden, the two positions look the same to White, and so does the choice.
        var hiddenGuarded = RuleBook.ViewFor(Board(rest + "|Gh6 66 B 0 1"), Side.White);
        var hiddenAway = RuleBook.ViewFor(Board(rest + "|Gh6 09 B 0 1"), Side.White);
        var a = new Searcher().Choose(hiddenGuarded, Level.Expert, new Random(3));
        var b = new Searcher().Choose(hiddenAway, Level.Expert, new Random(3));
        Assert.Equal(a.Action, b.Action);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_search_keeps_to_its_budget(int level)
    {
        var p = Middlegame();
        var searcher = new Searcher();
        var chosen = searcher.Choose(p, Level.Of(level), new Random(1));
        Assert.True(chosen.Found);
        // A node or two past the budget before the search notices.
        Assert.InRange(searcher.Nodes, 1, Level.Of(level).NodeBudget + 64);
    }

    [Fact]
    public void A_clock_ceiling_stops_a_search_long_before_its_budget()
    {
        var searcher = new Searcher();
        var unbounded = Level.Expert with { NodeBudget = int.MaxValue, MaxDepth = 40 };
        var chosen = searcher.Choose(Middlegame(), unbounded, new Random(1), TimeSpan.FromMilliseconds(200));
        Assert.True(chosen.Found);
        Assert.True(RuleBook.IsLegal(Middlegame(), chosen.Action));
        Assert.True(searcher.Nodes < int.MaxValue);
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 12)]
    [InlineData(3, 13)]
    public void Whole_games_between_levels_play_only_legal_actions(int level, int seed)
    {
        var p = Middlegame();
        var searchers = new[] { new Searcher(), new Searcher() };
        var random = new Random(seed);
        var events = new EventList();
        for (var ply = 0; ply < 80 && !p.IsDecided; ply++)
        {
            var side = p.ToMove;
            var chosen = searchers[(int)side].Choose(RuleBook.ViewFor(p, side), Level.Of(level), random);
            if (!chosen.Found) break;
            Assert.True(RuleBook.IsLegal(p, chosen.Action), $"ply {ply}: {chosen.Action} is not legal");
            p.NextSpawnNumber = 100 + ply;
            RuleBook.Apply(p, chosen.Action, events);
        }
    }

    /// <summary>Both armies of many kinds, some already traded.</summary>
    internal static Position Middlegame() => Board(string.Join("|",
        "Ki1 40 W", "Q2 31 W", "R3 00 W", "Kn4 22 W", "Bi5 52 W", "Pa6 13 W", "Pa7 23 W", "Pa8 43 W", "Pa9 63 W",
        "Sn10 70 W", "Pr11 11 W", "Ch12 62 W", "Bo13 33 W", "Su14 60 W",
        "Ki20 49 B", "Q21 38 B", "R22 79 B", "Kn23 57 B", "Bi24 27 B", "Pa25 16 B", "Pa26 36 B", "Pa27 56 B", "Pa28 66 B",
        "Sq29 48 B", "Gi30 68 B", "D31 19 B", "M32 09 B", "Si33 29 B"));
}
