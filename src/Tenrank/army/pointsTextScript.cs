using System.Globalization;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>Shows the army's points total on its label, every frame.</summary>
public sealed class pointsTextScript : Behaviour
{
    protected override void Tick()
    {
        if (Object.Get<Label>() is { } label) label.Text = pieceSpawn.pointsTotal.ToString(CultureInfo.InvariantCulture);
    }
}
