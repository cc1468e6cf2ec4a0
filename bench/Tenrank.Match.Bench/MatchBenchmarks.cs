using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tenrank.Desktop.Rendering;

namespace Tenrank.Match.Bench;

/// <summary>The logic of one frame of the match screen: pieces, clocks, animators, layout.</summary>
[MemoryDiagnoser]
public class MatchLogicBenchmarks
{
    private MatchBoard _board = null!;

    [GlobalSetup]
    public void Setup() => _board = new MatchBoard();

    [Benchmark(Description = "logic tick, 48 pieces, one walking")]
    public void LogicTick() => _board.Frame();

    [Benchmark(Description = "logic tick, 48 pieces, none moving")]
    public void IdleTick() => _board.IdleFrame();
}

/// <summary>
/// Frames in the middle of a walk: the walker between two squares with its walking clip playing,
/// every other piece breathing, the clocks running; no move starts or ends in them (each iteration
/// begins with the walker just under way, and fails if it arrived before the iteration ended).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(WalkFrames, 1)]
// Warmed long enough for the frame's code to reach its optimised tier, as it does within seconds of
// play: the first compilation still boxes some enumerators.
[WarmupCount(60)]
[IterationCount(20)]
public class MatchWalkBenchmarks
{
    public const int WalkFrames = 8;
    private MatchBoard _board = null!;
    private int _moves;

    [GlobalSetup]
    public void Setup() => _board = new MatchBoard();

    [IterationSetup]
    public void StartWalk()
    {
        _board.StartWalk();
        _moves = MatchBoard.MovesMade;
    }

    [IterationCleanup]
    public void StillWalking()
    {
        // (the empty baseline leaves the walk where the set-up put it)
        if (!_board.Walking || MatchBoard.MovesMade != _moves)
            throw new InvalidOperationException($"the walk ended within {WalkFrames} frames: the iteration measured more than walking");
    }

    [Benchmark(Description = "logic tick, 48 pieces, mid-walk")]
    public void WalkingTick() => _board.Frame();

    /// <summary>With a set-up and a clean-up around each iteration the harness may report bytes of
    /// its own (BenchmarkDotNet issue 2582): a frame that allocates nothing reports as much as this.</summary>
    [Benchmark(Baseline = true, Description = "nothing, same set-up (the harness's own bytes)")]
    public void Nothing() { }
}

/// <summary>
/// Drawing the match screen in a real window (run it under Xvfb on a machine without a display):
/// the renderer's preparation and painting, and a whole frame with the logic and the buffer swap.
/// </summary>
[MemoryDiagnoser]
public class MatchRenderBenchmarks
{
    private MatchBoard _board = null!;
    private Renderer _plain = null!, _kept = null!;
    private Letterbox _box;

    /// <summary>Every item drawn every frame (the baseline), or with what the renderer keeps
    /// between frames. Both renderers share the window, so a run may switch between them.</summary>
    [Params(true, false)]
    public bool Plain { get; set; }

    private Renderer _renderer => Plain ? _plain : _kept;

    [GlobalSetup]
    public void Setup()
    {
        _board = new MatchBoard();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(450, 800, "Tenrank bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window (is there a display?)");
        Raylib.SetTargetFPS(0);
        Rlgl.DisableBackfaceCulling();
        _plain = new Renderer { Plain = true };
        _kept = new Renderer();
        _box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 450, 800);
        var plain = Plain;
        foreach (var each in new[] { true, false })
        {
            Plain = each;
            for (var i = 0; i < 30; i++) WholeFrame(); // every sprite rasterised once
        }
        Plain = plain;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _kept.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Description = "render only")]
    public void Render()
    {
        _renderer.Prepare(_board.Stage, _box);
        Raylib.BeginDrawing();
        _renderer.Draw();
        Raylib.EndDrawing();
    }

    /// <summary>What a frame costs this program: the logic, the renderer's preparation and its
    /// draw calls into the batch, without waiting for the buffer swap.</summary>
    [Benchmark(Description = "frame work: logic, prepare, draw calls (no swap)")]
    public void FrameWork()
    {
        _board.Frame();
        _renderer.Prepare(_board.Stage, _box);
        _renderer.Draw();
        // the batch goes to the driver; only the swap is left out
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The same in steady state: nothing moves, the clocks run.</summary>
    [Benchmark(Description = "frame work, none moving (no swap)")]
    public void IdleFrameWork()
    {
        _board.IdleFrame();
        _renderer.Prepare(_board.Stage, _box);
        _renderer.Draw();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>What the last frame asked of the driver.</summary>
    public DrawCounts LastDrawn => _renderer.LastDrawn;

    [Benchmark(Description = "whole frame: logic, render, swap")]
    public void WholeFrame()
    {
        _board.Frame();
        Render();
    }
}
