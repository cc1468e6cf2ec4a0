using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>Paints a square light or dark by its name, once the board has named it.</summary>
public sealed class SquareTone : Behaviour
{
    public Sprite? Light, Dark;

    protected override void Start()
    {
        var name = Object.Name;
        if (name.Length != 2 || Object.Get<Picture>() is not { } pic) return;
        // Square 00 is dark, as on a chess board; the tones alternate along rows and columns.
        var light = (Movement.CharToInt(name[0]) + Movement.CharToInt(name[1])) % 2 == 1;
        pic.Sprite = light ? Light : Dark;
    }
}
