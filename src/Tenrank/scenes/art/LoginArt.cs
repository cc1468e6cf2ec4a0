using Tenrank.Engine;
using Tenrank.Engine.Graphics;

namespace Tenrank.Scenes.Art;

/// <summary>The few drawings of the login and register screens that the shared kit does not have.</summary>
public static class LoginArt
{
    private static Sprite? _glow, _rule;

    /// <summary>A warm halo behind the crest.</summary>
    public static Sprite Glow() => _glow ??= new Sprite("login/glow", 100, 100, c =>
    {
        c.FillCircleGradient(50, 50, 50, new Rgba(255, 214, 140, 150), new Rgba(255, 170, 90, 0));
        c.FillCircleGradient(50, 50, 30, new Rgba(255, 240, 200, 90), new Rgba(255, 220, 160, 0));
    });

    /// <summary>A thin gold rule with a diamond in the middle, under a panel's heading.</summary>
    public static Sprite Rule() => _rule ??= new Sprite("login/rule", 300, 14, c =>
    {
        var gold = new Rgba(200, 150, 70);
        c.FillRect(10, 6, 120, 2, gold.WithAlpha(180));
        c.FillRect(170, 6, 120, 2, gold.WithAlpha(180));
        c.FillPolygon(new System.Numerics.Vector2[] { new(150, 0), new(158, 7), new(150, 14), new(142, 7) }, gold);
        c.FillCircle(10, 7, 2.5f, gold);
        c.FillCircle(290, 7, 2.5f, gold);
    });
}
