using System.Globalization;
using Tenrank.App;

namespace Tenrank.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public const int DefaultFrames = 10;

    public string? Scene { get; set; }
    public string? Screenshot { get; set; }
    public int Frames { get; set; } = DefaultFrames;
    public bool Verbose { get; set; }
    public bool Dev { get; set; }
    public bool Help { get; set; }

    /// <summary>Time each frame's own work and say at the end how it went.</summary>
    public bool FrameTimes { get; set; }

    /// <summary>Draw every item of every frame one after the other, without the renderer's savings
    /// (the baseline they are measured and checked against).</summary>
    public bool DrawPlain { get; set; }

    /// <summary>With a screenshot: the same last frame drawn plainly as well, saved here (to check
    /// that the renderer's savings draw the very same pixels).</summary>
    public string? PlainScreenshot { get; set; }

    /// <summary>Sound: on in a window; off for a screenshot unless asked for with --sound.</summary>
    public bool? Sound { get; set; }

    public bool WantsSound => Sound ?? Screenshot is null;

    /// <summary>Write the program's icon as PNG files under this folder and exit (packaging).</summary>
    public string? Icons { get; set; }

    /// <summary>Input to play into the first frames (screenshots of a screen in use).</summary>
    public InputScript? Input { get; set; }

    /// <summary>Arguments this parser does not know, in order, for the startup hooks to read.</summary>
    public List<string> Extra { get; } = new();

    public static readonly string Usage = $"""
        usage: Tenrank.Desktop [--server HOST[:PORT]] [--scene NAME] [--screenshot FILE [--frames N] [--plain-screenshot FILE]] [--input STEPS] [--sound|--no-sound] [--frame-times [--draw-plain]] [--verbose] [--dev]
               Tenrank.Desktop --icons DIR
          --server HOST[:PORT]  play on this game server (or set TENRANK_SERVER); without it a local
                             server is started on 127.0.0.1:26000, or the one already there is used;
                             several, comma-separated, are a cluster's nodes, tried in turn
          --scene NAME       open this screen first: {string.Join(", ", SceneCatalog.Names)};
                             for developers {string.Join(", ", SceneCatalog.DeveloperNames.Take(6))},
                             {string.Join(", ", SceneCatalog.DeveloperNames.Skip(6))}
          --screenshot FILE  render N frames (default 10), save the 450 x 800 picture as PNG, exit
          --frames N         frames to render before the screenshot
          --plain-screenshot FILE  also save the screenshot's frame drawn as --draw-plain draws it
          --input STEPS      play input into the first frames, one step a frame, separated by ';':
                             click X Y, press X Y, move X Y, release X Y, type TEXT,
                             key [ctrl+][shift+]NAME, wait N
          --sound, --no-sound  play sound or not (a screenshot is silent unless --sound)
          --frame-times      time each frame's work without the buffer swap; at the end print
                             p50/p99/max, bytes allocated a frame and collections, slowest frames
          --draw-plain       draw every picture of every frame, without what the renderer keeps
                             from frame to frame (the baseline those savings are measured against)
          --verbose          log to the console as well
          --dev              show developer options
          --icons DIR        write the icon as DIR/hicolor/NxN/apps/tenrank.png at the usual sizes, exit
        """;

    /// <summary>Parses the arguments; false with a message when they are malformed.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        var line = new ArgumentReader(args);
        while (line.Next(out var a))
        {
            switch (a)
            {
                case "--scene":
                    options.Scene = line.Value();
                    if (string.IsNullOrEmpty(options.Scene)) { error = "--scene needs a scene name"; return false; }
                    break;
                case "--screenshot":
                    options.Screenshot = line.Value();
                    if (string.IsNullOrEmpty(options.Screenshot)) { error = "--screenshot needs a file name"; return false; }
                    break;
                case "--frames":
                    var n = line.Value();
                    if (!int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--input":
                    var steps = line.Value();
                    if (string.IsNullOrEmpty(steps)) { error = "--input needs steps"; return false; }
                    if (!InputScript.TryParse(steps, out var script, out error)) return false;
                    options.Input = script;
                    break;
                case "--sound": options.Sound = true; break;
                case "--no-sound": options.Sound = false; break;
                case "--icons":
                    options.Icons = line.Value();
                    if (string.IsNullOrEmpty(options.Icons)) { error = "--icons needs a folder"; return false; }
                    break;
                case "--frame-times": options.FrameTimes = true; break;
                case "--draw-plain": options.DrawPlain = true; break;
                case "--plain-screenshot":
                    options.PlainScreenshot = line.Value();
                    if (string.IsNullOrEmpty(options.PlainScreenshot)) { error = "--plain-screenshot needs a file name"; return false; }
                    break;
                case "--verbose": options.Verbose = true; break;
                case "--dev": options.Dev = true; break;
                case "--help" or "-h": options.Help = true; break;
                default: options.Extra.Add(a); break;
            }
        }
        return true;
    }
}
