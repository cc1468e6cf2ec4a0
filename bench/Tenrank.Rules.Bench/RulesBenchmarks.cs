/*
 * Benchmarks listing, copying and applying actions on one middle-game position, with a chess move
 * generator as the baseline. Setup lists the legal actions once and picks the two that the apply
 * benchmarks replay. Those work on scratch, so position stays the same for each call. Each method
 * returns a count, which keeps its work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Tenrank.Rules;

namespace Tenrank.Rules.Bench;

[MemoryDiagnoser]
public class RulesBenchmarks
{
    private readonly Position position = MiddleGame.Build();
    private readonly Position scratch = new();
    private readonly ActionBuffer actions = new();
    private readonly EventList events = new();
    private readonly ChessReference chess = new();
    private Action quiet;
    private Action capture;

    [GlobalSetup]
    public void Setup()
    {
        RuleBook.LegalActions(position, actions);
        // The predicate reads position by the action's piece index, so the list must have been
        // made from that same position.
        quiet = Pick(a => a.Type == ActionType.Move && !a.Capture && position[a.Piece].Kind == Kind.Queen);
        capture = Pick(a => a.Capture && position[a.Piece].Kind == Kind.Ghost);
    }

    /// <summary>
    /// Takes the first match in listing order, and throws if there is none, so that no benchmark
    /// runs on an unset action.
    /// </summary>
    private Action Pick(Func<Action, bool> which)
    {
        foreach (var a in actions.AsSpan())
            if (which(a)) return a;
        throw new InvalidOperationException("the middle game has no such action");
    }

    [Benchmark(Description = "legal actions of a side (48 pieces)")]
    public int SideActions()
    {
        RuleBook.LegalActions(position, actions);
        return actions.Count;
    }

    [Benchmark(Description = "copy the position")]
    public int Copy()
    {
        position.CopyTo(scratch);
        return scratch.Count;
    }

    [Benchmark(Description = "copy + apply a quiet move with its events")]
    public int ApplyQuiet()
    {
        // Apply changes the position it is given, so a fresh copy is needed on each call; the
        // figure therefore includes the cost that Copy measures alone.
        position.CopyTo(scratch);
        RuleBook.Apply(scratch, quiet, events);
        return events.Count;
    }

    [Benchmark(Description = "copy + apply a capture with its events")]
    public int ApplyCapture()
    {
        position.CopyTo(scratch);
        RuleBook.Apply(scratch, capture, events);
        return events.Count;
    }

    [Benchmark(Baseline = true, Description = "chess: pseudo-legal moves (0x88, 46 moves)")]
    public int Chess() => chess.Generate();
}
