using System.Globalization;
using System.Text.RegularExpressions;

namespace Tenrank.EndToEnd.Matches;

/// <summary>A bot's account of one match: its result line and the "end:" line before it.</summary>
public sealed partial record Outcome(bool Victory, string Opponent, int Moves, string End)
{
    [GeneratedRegex(@"^result: (VICTORY|DEFEAT) opponent=([a-z0-9]+) moves=(\d+)$")]
    private static partial Regex ResultLine();

    /// <summary>The bot's matches in order, read from everything it printed.</summary>
    public static List<Outcome> All(ChildProcess bot)
    {
        var list = new List<Outcome>();
        var end = "";
        foreach (var line in bot.Output)
        {
            if (line.StartsWith("end: ", StringComparison.Ordinal)) end = line["end: ".Length..];
            if (!line.StartsWith("result:", StringComparison.Ordinal)) continue;
            var m = ResultLine().Match(line);
            if (!m.Success) throw new Xunit.Sdk.XunitException($"{bot.Name} printed a malformed result line: {line}");
            list.Add(new Outcome(m.Groups[1].Value == "VICTORY", m.Groups[2].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), end));
            end = "";
        }
        return list;
    }

    /// <summary>The ranking the menu first showed the bot.</summary>
    public static int FirstRanking(ChildProcess bot) =>
        int.Parse(bot.WaitForLine("ranking: ", TimeSpan.Zero)["ranking: ".Length..], CultureInfo.InvariantCulture);

    /// <summary>The bot's only match, once it has ended with the given exit code.</summary>
    public static Outcome Only(ChildProcess bot, Arena arena, int exitCode = 0)
    {
        var code = bot.WaitForExit(Arena.Patience, arena.Transcripts);
        Assert.True(code == exitCode, $"{bot.Name} ended with {code}, not {exitCode}\n{arena.Transcripts()}");
        var all = All(bot);
        Assert.True(all.Count == 1, $"{bot.Name} reported {all.Count} matches\n{arena.Transcripts()}");
        return all[0];
    }

    private string Told() => $"{(Victory ? "won" : "lost")} against {Opponent} after {Moves} moves by {End}";

    /// <summary>Both sides tell the same match: one won what the other lost, each names the other,
    /// and White, who starts, has made as many moves as Black or one more.</summary>
    public static void AssertOneMatch(string a, Outcome ofA, string b, Outcome ofB, Arena arena)
    {
        var told = $"{a}: {ofA.Told()}\n{b}: {ofB.Told()}\n{arena.Transcripts()}";
        Assert.True(ofA.Opponent == b && ofB.Opponent == a, "each names the other\n" + told);
        Assert.True(ofA.Victory != ofB.Victory, "one won what the other lost\n" + told);
        Assert.True(Math.Abs(ofA.Moves - ofB.Moves) <= 1, "the same moves\n" + told);
    }
}
