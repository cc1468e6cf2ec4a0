using System.Diagnostics;
using System.Globalization;
using Tenrank.Rules;

namespace Tenrank.Search.Ladder;

/// <summary>
/// The strength ladder: seeded matches on the rules core between two players (a level, or
/// "random", a mover that picks any legal action), both colours, random legal armies, in parallel
/// over the machine's cores. Prints each pairing's score with a 95% confidence interval, and the
/// search's speed.
/// </summary>
public static class Program
{
    private const int MaxPlies = 300;

    public static int Main(string[] args)
    {
        var games = 200;
        var pairs = new List<(string, string)>();
        var seed = 1;
        var threads = Environment.ProcessorCount;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--games": games = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pair": var p = args[++i].Split(':'); pairs.Add((p[0], p[1])); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--speed": return Speed();
                default:
                    Console.Error.WriteLine("usage: [--games N] [--pair A:B]... [--seed S] [--threads T] | --speed   (A, B: 1-4 or random)");
                    return 64;
            }
        }
        if (pairs.Count == 0) pairs.AddRange([("1", "random"), ("2", "1"), ("3", "2"), ("4", "3"), ("4", "random")]);
        Console.WriteLine($"{games} games a pairing, both colours, random armies, {threads} threads");
        foreach (var (a, b) in pairs)
        {
            var sw = Stopwatch.StartNew();
            double points = 0;
            int wins = 0, losses = 0, draws = 0;
            var gate = new object();
            Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = threads }, g =>
            {
                // Game g: A is White in even games, Black in odd ones; both share the army draw of g / 2.
                var result = Play(a, b, aIsWhite: g % 2 == 0, seed * 100_003 + g / 2);
                lock (gate)
                {
                    if (result > 0) wins++;
                    else if (result < 0) losses++;
                    else draws++;
                    points += result > 0 ? 1 : result < 0 ? 0 : 0.5;
                }
            });
            var (lo, hi) = Wilson(points, games);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Name(a),-10} vs {Name(b),-10}: {wins}-{losses}-{draws}  score {points / games:P1}  95% CI {lo:P1}–{hi:P1}  ({sw.Elapsed.TotalSeconds:0} s)"));
        }
        return 0;
    }

    private static string Name(string who) => who == "random" ? "random" : Level.Of(int.Parse(who, CultureInfo.InvariantCulture)).Name;

    /// <summary>+1 when A wins, −1 when B wins, 0 for a game that ran out of plies.</summary>
    private static int Play(string a, string b, bool aIsWhite, int gameSeed)
    {
        var p = RandomArmy.Match(new Random(gameSeed));
        var random = new Random(gameSeed * 7 + (aIsWhite ? 1 : 2));
        var searchers = new[] { new Searcher(), new Searcher() };
        var events = new EventList();
        var buffer = new ActionBuffer();
        for (var ply = 0; ply < MaxPlies && !p.IsDecided; ply++)
        {
            var side = p.ToMove;
            var who = (side == Side.White) == aIsWhite ? a : b;
            Rules.Action action;
            if (who == "random")
            {
                RuleBook.LegalActions(p, buffer);
                if (buffer.Count == 0) { PassTurn(p); continue; }
                action = buffer[random.Next(buffer.Count)];
            }
            else
            {
                var chosen = searchers[(int)side].Choose(RuleBook.ViewFor(p, side), Level.Of(int.Parse(who, CultureInfo.InvariantCulture)), random);
                if (!chosen.Found) { PassTurn(p); continue; }
                action = chosen.Action;
            }
            p.NextSpawnNumber = 100 + ply % 800;
            RuleBook.Apply(p, action, events);
        }
        if (!p.IsDecided) return 0;
        var aSide = aIsWhite ? Side.White : Side.Black;
        return p.Loser == aSide ? -1 : 1;
    }

    /// <summary>A side with nothing to do (every piece cooling down) waits: the turn goes on.</summary>
    private static void PassTurn(Position p)
    {
        p.ToMove = p.ToMove.Opponent();
        p.TurnCount++;
    }

    private static (double Low, double High) Wilson(double points, int n)
    {
        const double z = 1.96;
        var phat = points / n;
        var denom = 1 + z * z / n;
        var centre = phat + z * z / (2 * n);
        var margin = z * Math.Sqrt(phat * (1 - phat) / n + z * z / (4.0 * n * n));
        return ((centre - margin) / denom, (centre + margin) / denom);
    }

    /// <summary>Positions a second on one core, and the depth each level reaches, in a middle game.</summary>
    private static int Speed()
    {
        var random = new Random(5);
        var p = RandomArmy.Match(random);
        var events = new EventList();
        var buffer = new ActionBuffer();
        for (var ply = 0; ply < 16 && !p.IsDecided; ply++)
        {
            RuleBook.LegalActions(p, buffer);
            if (buffer.Count == 0) break;
            p.NextSpawnNumber = 100 + ply;
            RuleBook.Apply(p, buffer[random.Next(buffer.Count)], events);
        }
        foreach (var level in Level.All)
        {
            var searcher = new Searcher();
            var sw = Stopwatch.StartNew();
            var chosen = searcher.Choose(RuleBook.ViewFor(p, p.ToMove), level, new Random(1));
            sw.Stop();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level.Name,-9} depth {chosen.Depth}, {searcher.Nodes} positions in {sw.Elapsed.TotalMilliseconds:0} ms = {searcher.Nodes / sw.Elapsed.TotalSeconds:0} positions/s"));
        }
        return 0;
    }
}
