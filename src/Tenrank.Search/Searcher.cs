using System.Diagnostics;
using Tenrank.Rules;
using Action = Tenrank.Rules.Action;

namespace Tenrank.Search;

/// <summary>
/// The computer player's thinking: alpha-beta with iterative deepening over the rules, ordered by
/// the transposition table's best action, captures (most valuable victim first), killer actions and
/// history, and a capture-only search at the leaves so that it stops in quiet positions. It plays
/// only from what its own side can see: hidden enemy pieces are guessed (placed on empty squares
/// at random, a few times) and each action is scored over the guesses.
/// </summary>
/// <remarks>
/// Alpha-beta rather than tree sampling: the game is a chess-like one with sharp tactics (one
/// capture ends it), where a full-width search with a good move order finds the short forced lines a
/// random playout misses, and its node counts make a level's strength reproducible.
/// </remarks>
public sealed class Searcher
{
    private const int MaxPly = 64;
    private const int Infinity = Evaluation.Mate * 2;

    private readonly TranspositionTable _table = new();
    private readonly Position[] _stack = new Position[MaxPly + 2];
    private readonly ActionBuffer[] _actions = new ActionBuffer[MaxPly + 2];
    private readonly EventList _events = new();
    private readonly int[][] _order = new int[MaxPly + 2][];
    private readonly int[][] _keys = new int[MaxPly + 2][];
    private readonly Action[] _killers = new Action[MaxPly + 2];
    private readonly int[] _history = new int[256 * Square.Count];
    private long _nodes;
    private long _budget;
    private long _deadline;
    private bool _stopped;
    private Level _level = Level.Expert;

    public Searcher()
    {
        for (var i = 0; i < _stack.Length; i++)
        {
            _stack[i] = new Position();
            _actions[i] = new ActionBuffer();
            _order[i] = new int[256];
            _keys[i] = new int[256];
        }
    }

    /// <summary>Positions looked at by the last <see cref="Choose"/>.</summary>
    public long Nodes => _nodes;

    /// <summary>
    /// The action this side plays in <paramref name="view"/>, which must already be what the side
    /// can see (<see cref="RuleBook.ViewFor"/>): a hidden enemy ghost is gone from it, and its
    /// emptied slot says only that the enemy has one somewhere. <paramref name="random"/> draws the
    /// guesses and a flawed level's pick; <paramref name="thinkingTime"/> caps the search.
    /// </summary>
    public SearchResult Choose(Position view, Level level, Random random, TimeSpan? thinkingTime = null)
    {
        _level = level;
        _nodes = 0;
        _stopped = false;
        _budget = level.NodeBudget;
        _deadline = thinkingTime is { } t ? Stopwatch.GetTimestamp() + (long)(t.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        var side = view.ToMove;
        var root = new ActionBuffer();
        RuleBook.LegalActions(view, root);
        if (root.Count == 0 || view.IsDecided) return SearchResult.None;
        var rootActions = root.AsSpan().ToArray();
        if (rootActions.Length == 1) return new SearchResult(rootActions[0], 0, 0, 0, true);

        var hidden = HiddenEnemies(view, side);
        var samples = hidden == 0 ? 1 : Math.Max(1, level.Samples);
        var totals = new long[rootActions.Length];
        var depthReached = int.MaxValue;
        var perSample = _budget / samples;
        for (var s = 0; s < samples; s++)
        {
            var guess = hidden == 0 ? view : Guess(view, side, hidden, random);
            _budget = _nodes + perSample;
            var (scores, depth) = SearchRoot(guess, rootActions);
            depthReached = Math.Min(depthReached, depth);
            for (var i = 0; i < scores.Length; i++) totals[i] += scores[i];
            if (_stopped && Stopwatch.GetTimestamp() > _deadline) break;
        }

        var best = 0;
        for (var i = 1; i < totals.Length; i++)
            if (totals[i] > totals[best]) best = i;
        var bestScore = totals[best] / samples;
        var pick = best;
        if (level.Slack > 0)
        {
            // A flawed player: any action close enough to its best may be the one it plays.
            var near = new List<int>();
            for (var i = 0; i < totals.Length; i++)
                if (totals[i] / samples >= bestScore - level.Slack && totals[i] / samples > -Evaluation.Mate / 2) near.Add(i);
            if (near.Count > 0) pick = near[random.Next(near.Count)];
        }
        return new SearchResult(rootActions[pick], (int)(totals[pick] / samples), depthReached == int.MaxValue ? 0 : depthReached, _nodes, true);
    }

    /// <summary>Enemy ghosts the view does not show: their slots are emptied (no identifier).</summary>
    private static int HiddenEnemies(Position view, Side side)
    {
        var n = 0;
        for (var i = 0; i < view.Count; i++)
            if (!view[i].Alive && view[i].Kind == Kind.None && string.IsNullOrEmpty(view[i].Id)) n++;
        return n;
    }

    /// <summary>One guess at the hidden enemy ghosts: each on an empty square drawn at random.</summary>
    private static Position Guess(Position view, Side side, int hidden, Random random)
    {
        var guess = view.Clone();
        var empty = new List<Square>();
        for (var i = 0; i < Square.Count; i++)
            if (guess.At(new Square((byte)i)) < 0) empty.Add(new Square((byte)i));
        for (var g = 0; g < hidden && empty.Count > 0; g++)
        {
            var k = random.Next(empty.Count);
            var ghost = Piece.Create("Gh" + (900 + g), Kind.Ghost, side.Opponent(), empty[k]);
            ghost.Hidden = true;
            empty.RemoveAt(k);
            guess.Add(ghost);
        }
        return guess;
    }

    private (int[] Scores, int Depth) SearchRoot(Position position, Action[] rootActions)
    {
        var scores = new int[rootActions.Length];
        var complete = new int[rootActions.Length];
        var depthDone = 0;
        var side = position.ToMove;
        position.CopyTo(_stack[0]);
        for (var depth = 1; depth <= _level.MaxDepth; depth++)
        {
            var alpha = -Infinity;
            var order = RootOrder(rootActions, complete, depth == 1);
            var finished = true;
            foreach (var i in order)
            {
                // Each action is scored against the best so far less the level's slack: what falls below
                // that is only a bound, which is all the choice needs of it.
                var floor = alpha == -Infinity ? -Infinity : alpha - Math.Max(1, _level.Slack) - 1;
                var score = Child(0, rootActions[i], side, depth - 1, floor, Infinity, out _);
                if (_stopped) { finished = false; break; }
                if (score > alpha) alpha = score;
                scores[i] = score;
            }
            if (!finished) break;
            // Scores below the best were bounds; good enough to order the next depth and to compare.
            Array.Copy(scores, complete, scores.Length);
            depthDone = depth;
            if (alpha >= Evaluation.Mate / 2) break; // a forced win is found
        }
        if (depthDone == 0) Array.Copy(scores, complete, scores.Length);
        return (complete, depthDone);
    }

    private static IEnumerable<int> RootOrder(Action[] actions, int[] previous, bool first)
    {
        var idx = Enumerable.Range(0, actions.Length);
        return first ? idx.OrderByDescending(i => actions[i].Capture ? 1 : 0).ToArray() : idx.OrderByDescending(i => previous[i]).ToArray();
    }

    /// <summary>Plays <paramref name="action"/> from the position at <paramref name="ply"/> and scores
    /// the result for <paramref name="side"/>, the side that played it.</summary>
    private int Child(int ply, in Action action, Side side, int depth, int alpha, int beta, out bool legal)
    {
        legal = true;
        var next = _stack[ply + 1];
        _stack[ply].CopyTo(next);
        next.NextSpawnNumber = 990 - ply;
        RuleBook.Apply(next, action, _events);
        _nodes++;
        // An action that keeps the turn (a prince's second step, a chain of jumps) is searched
        // from the same side; otherwise from the opponent's.
        if (next.IsDecided) return Evaluation.For(next, side) - (next.Loser == side ? -ply : ply);
        if (next.ToMove == side) return Search(ply + 1, depth, alpha, beta);
        return -Search(ply + 1, depth, -beta, -alpha);
    }

    private int Search(int ply, int depth, int alpha, int beta)
    {
        var position = _stack[ply];
        if ((_nodes & 1023) == 0 && Stopwatch.GetTimestamp() > _deadline) _stopped = true;
        if (_nodes >= _budget) _stopped = true;
        if (_stopped) return 0;
        if (ply >= MaxPly) return Evaluation.For(position, position.ToMove);
        if (depth <= 0) return Quiescence(ply, alpha, beta, _level.Quiescence);

        var key = Zobrist.Of(position);
        var ttBest = -1;
        if (_table.TryGet(key, out var ttScore, out var ttDepth, out var ttBound, out ttBest) && ttDepth >= depth)
        {
            if (ttBound == Bound.Exact) return ttScore;
            if (ttBound == Bound.Lower && ttScore >= beta) return ttScore;
            if (ttBound == Bound.Upper && ttScore <= alpha) return ttScore;
        }

        var actions = _actions[ply];
        RuleBook.LegalActions(position, actions);
        if (actions.Count == 0) return Evaluation.For(position, position.ToMove) - 50; // stuck: nothing to do but wait
        var order = Order(ply, position, actions, ttBest);
        var side = position.ToMove;
        var best = -Infinity;
        var bestIndex = -1;
        var start = alpha;
        for (var k = 0; k < actions.Count; k++)
        {
            var i = order[k];
            var score = Child(ply, actions[i], side, depth - 1, alpha, beta, out _);
            if (_stopped) return 0;
            if (score > best) { best = score; bestIndex = i; }
            if (score > alpha) alpha = score;
            if (alpha >= beta)
            {
                ref readonly var cut = ref actions[i];
                if (!cut.Capture)
                {
                    _killers[ply] = cut;
                    _history[HistoryIndex(position, cut)] += depth * depth;
                }
                break;
            }
        }
        var bound = best <= start ? Bound.Upper : best >= beta ? Bound.Lower : Bound.Exact;
        _table.Store(key, best, depth, bound, bestIndex);
        return best;
    }

    /// <summary>Only what changes the material (captures, shots, jumps) until the position is quiet.</summary>
    private int Quiescence(int ply, int alpha, int beta, int left)
    {
        var position = _stack[ply];
        var stand = Evaluation.For(position, position.ToMove);
        if (left <= 0 || ply >= MaxPly) return stand;
        if (stand >= beta) return stand;
        if (stand > alpha) alpha = stand;
        var actions = _actions[ply];
        RuleBook.LegalActions(position, actions);
        var order = Order(ply, position, actions, -1);
        var side = position.ToMove;
        for (var k = 0; k < actions.Count; k++)
        {
            var i = order[k];
            ref readonly var a = ref actions[i];
            if (!IsTactical(a)) continue;
            var next = _stack[ply + 1];
            position.CopyTo(next);
            next.NextSpawnNumber = 990 - ply;
            RuleBook.Apply(next, a, _events);
            _nodes++;
            int score;
            if (next.IsDecided) score = Evaluation.For(next, side) - (next.Loser == side ? -ply : ply);
            else if (next.ToMove == side) score = Quiescence(ply + 1, alpha, beta, left - 1);
            else score = -Quiescence(ply + 1, -beta, -alpha, left - 1);
            if (_nodes >= _budget) _stopped = true;
            if (_stopped) return 0;
            if (score >= beta) return score;
            if (score > alpha) alpha = score;
        }
        return alpha;
    }

    private static bool IsTactical(in Action a) => a.Capture || a.Type is ActionType.Shot or ActionType.Jump or ActionType.EnPassant;

    /// <summary>The order to try the actions in: the table's best, captures of the most valuable
    /// victims by the least valuable attackers, this ply's killer, then by history.</summary>
    private int[] Order(int ply, Position position, ActionBuffer actions, int ttBest)
    {
        var n = actions.Count;
        if (_order[ply].Length < n)
        {
            _order[ply] = new int[n * 2];
            _keys[ply] = new int[n * 2];
        }
        var order = _order[ply];
        var keys = _keys[ply];
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref actions[i];
            int key;
            if (i == ttBest) key = int.MaxValue;
            else if (a.Capture || a.Type is ActionType.Shot or ActionType.Jump or ActionType.EnPassant)
            {
                var victim = position.At(a.Type == ActionType.Jump || a.Type == ActionType.EnPassant ? a.Extra : a.To);
                var worth = victim >= 0 ? Evaluation.Worth(position[victim]) + (position[victim].Kind == Kind.King ? 100_000 : 0) : 0;
                key = 1_000_000 + worth * 8 - Evaluation.Worth(position[a.Piece]) / 8;
            }
            else if (a == _killers[ply]) key = 900_000;
            else key = _history[HistoryIndex(position, a)];
            order[i] = i;
            keys[i] = key;
        }
        // Insertion sort, largest key first: the lists are short.
        for (var i = 1; i < n; i++)
        {
            var o = order[i];
            var k = keys[o];
            var j = i - 1;
            while (j >= 0 && keys[order[j]] < k) { order[j + 1] = order[j]; j--; }
            order[j + 1] = o;
        }
        return order;
    }

    private static int HistoryIndex(Position position, in Action a) => ((int)position[a.Piece].Kind * 8 + (int)a.Type % 8) % 256 * Square.Count + a.To.Index;
}
