using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using static Tenrank.Scenes.Art.SpriteCache;

namespace Tenrank.Scenes.Art;

/// <summary>The pictures that say what is going on in a match: the active side's glow and tab, the
/// last action's square marks, the clock's colours.</summary>
public static class CueArt
{
    /// <summary>The gold of the side to act.</summary>
    public static readonly Rgba TurnGold = new(255, 200, 70);

    /// <summary>A clock under the warning threshold.</summary>
    public static readonly Rgba ClockWarning = new(214, 112, 0);

    /// <summary>A clock under the critical threshold.</summary>
    public static readonly Rgba ClockCritical = new(204, 28, 28);

    /// <summary>The square an action left (or an actor that stayed).</summary>
    public static readonly Rgba MarkFrom = new(255, 232, 120, 150);

    /// <summary>The square an action reached.</summary>
    public static readonly Rgba MarkTo = new(255, 214, 40, 170);

    /// <summary>The square where an action took a piece.</summary>
    public static readonly Rgba MarkCapture = new(240, 80, 50, 170);

    /// <summary>A soft gold halo round a card, drawn behind it; tinted by the picture's colour.</summary>
    public static Sprite CardGlow(float width, float height) =>
        Cached(FormattableString.Invariant($"cue/glow/{width:0}x{height:0}"), width, height, c =>
        {
            const int rings = 7;
            for (var i = 0; i < rings; i++)
            {
                var inset = i * 2.2f;
                var alpha = (byte)(70 + i * 26);
                c.StrokeRoundedRect(inset, inset, width - 2 * inset, height - 2 * inset, 34 - i * 2, 3f, Rgba.White.WithAlpha(alpha));
            }
            c.StrokeRoundedRect(rings * 2.2f, rings * 2.2f, width - rings * 4.4f, height - rings * 4.4f, 20, 4f, Rgba.White);
        });

    /// <summary>The tab that carries the turn line on the active card's edge.</summary>
    public static Sprite Tab(float width, float height) =>
        Cached(FormattableString.Invariant($"cue/tab/{width:0}x{height:0}"), width, height, c =>
        {
            var r = height / 2;
            c.FillRoundedRect(0, 2, width, height - 2, r, new Rgba(90, 56, 10, 200));
            c.FillRoundedRect(1, 0, width - 2, height - 3, r - 1, TurnGold);
            c.FillRoundedRect(width * 0.06f, height * 0.1f, width * 0.88f, height * 0.32f, height * 0.16f, Rgba.White.WithAlpha(70));
        });

    /// <summary>A last-move mark: a wash over the square with a bright inner edge; tinted per use.</summary>
    public static Sprite Mark() => Cached("cue/mark", 100, 100, c =>
    {
        c.FillRect(0, 0, 100, 100, Rgba.White.WithAlpha(150));
        c.StrokeRect(4, 4, 92, 92, 7, Rgba.White);
    });
}
