using System.Diagnostics;
using Raylib_cs;
using Tenrank.App;
using Tenrank.Desktop.Audio;
using Tenrank.Desktop.Rendering;
using Tenrank.Engine;

namespace Tenrank.Desktop;

/// <summary>
/// The window and its loop: one thread, one frame at a time — read input, run the stage's frame,
/// paint. With a screenshot asked for, it renders the given number of frames on a fixed clock,
/// saves the 450 × 800 picture and stops.
/// </summary>
public sealed class DesktopHost
{
    public const int LogicalWidth = 450;
    public const int LogicalHeight = 800;
    private const float FixedStep = 1f / 30f;
    private const double KeptSeconds = 3;

    private readonly DesktopOptions _options;

    public DesktopHost(DesktopOptions options) => _options = options;

    public int Run()
    {
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // No multisampling: sprites arrive smoothed already (supersampled once), and under software
        // rendering a multisampled window cost a tenth of a second to open and every frame more to draw.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        FontBook.StartFinding(); // while the window opens
        Raylib.InitWindow(LogicalWidth, LogicalHeight, "Tenrank");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tenrank: no window could be opened (is there a display?)");
            return 1;
        }
        StartTimeline.Mark("window");
        Raylib.SetWindowMinSize(LogicalWidth / 3, LogicalHeight / 3);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Rlgl.DisableBackfaceCulling();       // sprites are painted in either winding

        var stage = new Stage();
        stage.Camera.ScreenWidth = LogicalWidth;
        stage.Camera.ScreenHeight = LogicalHeight;
        stage.Input.Clipboard = InputMapper.Clipboard;
        stage.Input.SetClipboard = InputMapper.SetClipboard;
        SceneCatalog.RegisterAll(stage);
        DesktopStartup.RunStarting(stage, _options);
        StartTimeline.Mark("scenes registered");

        var first = FirstScene(stage);
        if (first is null)
        {
            Console.Error.WriteLine(_options.Scene is { } s ? $"Tenrank: no scene '{s}'" : "Tenrank: no scene to open");
            Raylib.CloseWindow();
            return 2;
        }

        using var audio = new RaylibAudio();
        if (_options.WantsSound) audio.Open();
        var renderer = new Renderer { Plain = _options.DrawPlain };
        // What each screen paints in its first seconds (its layout, the pieces a match places) is
        // kept for the next start, which then loads it instead of painting it at first show.
        // Later sprites (an info sheet's demonstration, a resized window) are painted and not kept.
        renderer.Store = SpriteStore.ForThisBuild(renderer.Fonts.Files);
        var keepUntil = KeptSeconds;
        string? showing = null;
        var paintedBefore = renderer.Painting;
        stage.SceneLoaded += name =>
        {
            keepUntil = stage.Time + KeptSeconds;
            (showing, paintedBefore) = (name, renderer.Painting);
        };
        stage.TextMeasurer = new FontTextMeasurer(renderer.Fonts, stage.Camera.PixelsPerUnit);
        StartTimeline.Mark("renderer");
        var fps = 0;
        (int, int, bool)? window = null;
        RenderTexture2D? shot = null;
        DrawCounts shotCounts = default;
        var times = _options.FrameTimes ? new FrameTimes() : null;
        var code = 0;
        try
        {
            stage.LoadSceneNow(first);
            StartTimeline.Mark("scene loaded");
            var frames = 0;
            var sinceDrawn = 0;
            var frameStart = Stopwatch.GetTimestamp();
            while (!Raylib.WindowShouldClose())
            {
                times?.Begin();
                // The host's own clock: a frame left undrawn never reaches the library's frame timing.
                var now = Stopwatch.GetTimestamp();
                var elapsed = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
                frameStart = now;
                if (stage.TargetFrameRate != fps) Raylib.SetTargetFPS(fps = stage.TargetFrameRate);
                if (stage.WindowRequest != window) ApplyWindow(window = stage.WindowRequest);

                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);
                InputMapper.Feed(stage.Input, box);
                _options.Input?.Apply(stage.Input, frames);
                var dt = _options.Screenshot is not null ? FixedStep : Math.Clamp(elapsed, 0f, 0.25f);
                stage.Frame(dt);
                audio.Play(stage.Sound);
                times?.LogicDone();
                frames++;
                if (frames == 1) StartTimeline.Mark("first tick");

                var last = _options.Screenshot is not null && frames >= _options.Frames;
                renderer.Store.Saving = stage.Time <= keepUntil;
                renderer.Prepare(stage, box);
                times?.Prepared();
                if (frames == 1) StartTimeline.Mark("prepared");
                // A screen where nothing moved, blinked or changed is not drawn again (under software
                // rendering the drawing and the swap are nearly all of an idle screen's cost): input
                // is still read every frame, and a frame is drawn at least once a second all the same.
                if (renderer.SameAsDrawn && !last && sinceDrawn < Math.Max(fps, 1) && !Raylib.IsWindowResized())
                {
                    sinceDrawn++;
                    Raylib.PollInputEvents();
                    times?.End(drawn: false);
                    WaitRestOfFrame(frameStart, fps);
                }
                else
                {
                    sinceDrawn = 0;
                    Raylib.BeginDrawing();
                    renderer.Draw();
                    // The screenshot's frame also draws the picture a second time: it is left out.
                    if (times is not null && !last)
                    {
                        times.DrawCallsDone();
                        Rlgl.DrawRenderBatchActive(); // the draw calls reach the driver here, not in the swap
                        times.End(drawn: true, renderer.LastDrawn);
                    }
                    Raylib.EndDrawing();
                }
                if (frames == 1)
                {
                    StartTimeline.Mark("drawn");
                    Log.Write($"first frame drawn; since the process started, in ms: {StartTimeline.Report()}; {renderer.PaintReport()}; {renderer.Fonts.LoadReport()}");
                }

                if (showing is not null && stage.Time > keepUntil)
                {
                    var painting = renderer.Painting;
                    Log.Write($"scene {showing}, its first {KeptSeconds} s: {painting.Painted - paintedBefore.Painted} sprites painted and " +
                        $"{painting.Loaded - paintedBefore.Loaded} loaded in {(painting.Time - paintedBefore.Time).TotalMilliseconds:F0} ms");
                    showing = null;
                }
                if (last)
                {
                    // The screenshot is the logical picture itself, whatever the window's size; drawn
                    // after the window's frame, it takes the layer that frame may have drawn afresh.
                    shot = Raylib.LoadRenderTexture(LogicalWidth, LogicalHeight);
                    renderer.Prepare(stage, Letterbox.Exact(LogicalWidth, LogicalHeight));
                    Raylib.BeginTextureMode(shot.Value);
                    renderer.Draw();
                    Raylib.EndTextureMode();
                    shotCounts = renderer.LastDrawn;
                    code = SaveShot(shot.Value, _options.Screenshot!) ? 0 : 1;
                    if (code == 0 && _options.PlainScreenshot is { } plain) code = SavePlainShot(stage, shot.Value, plain, shotCounts) ? 0 : 1;
                    break;
                }
            }
        }
        finally
        {
            if (times is not null)
            {
                var report = times.Report();
                Console.WriteLine(report);
                Log.Write(report);
            }
            if (shot is { } t) Raylib.UnloadRenderTexture(t);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    // The library waits for the frame rate in EndDrawing; an undrawn frame waits here instead.
    private static void WaitRestOfFrame(long frameStart, int fps)
    {
        if (fps <= 0) return;
        var left = TimeSpan.FromSeconds(1.0 / fps) - Stopwatch.GetElapsedTime(frameStart);
        if (left > TimeSpan.FromMilliseconds(1)) Thread.Sleep(left);
    }

    private string? FirstScene(Stage stage)
    {
        if (_options.Scene is { } asked) return stage.HasScene(asked) ? asked : null;
        if (stage.HasScene("login")) return "login";
        return stage.HasScene("controls") ? "controls" : null;
    }

    private static void ApplyWindow((int Width, int Height, bool FullScreen)? request)
    {
        if (request is not { } r) return;
        if (Raylib.IsWindowFullscreen() != r.FullScreen) Raylib.ToggleFullscreen();
        if (!r.FullScreen && (Raylib.GetScreenWidth() != r.Width || Raylib.GetScreenHeight() != r.Height))
            Raylib.SetWindowSize(r.Width, r.Height);
    }

    // The same frame again through a renderer of its own that keeps nothing between frames.
    private static bool SavePlainShot(Stage stage, RenderTexture2D target, string path, DrawCounts kept)
    {
        Log.Write($"plain screenshot of a frame drawn with {kept.FromLayer} items copied from the layer, {kept.Pictures} pictures and {kept.Lines} text lines");
        using var plain = new Renderer { Plain = true };
        plain.Prepare(stage, Letterbox.Exact(LogicalWidth, LogicalHeight));
        Raylib.BeginTextureMode(target);
        plain.Draw();
        Raylib.EndTextureMode();
        return SaveShot(target, path);
    }

    private static bool SaveShot(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image); // frame buffers read bottom row first
            if (!PngFile.TryWrite(image, path, out var error))
            {
                Console.Error.WriteLine("Tenrank: " + error);
                return false;
            }
            Log.Write($"screenshot: {Path.GetFullPath(path)}");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
