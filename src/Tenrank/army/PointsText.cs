using System.Globalization;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Army;

/// <summary>Shows the army's points total on its label, every frame.
/// Its given name is `pointsTextScript`.</summary>
public sealed class PointsText : Behaviour
{
    protected override void Tick()
    {
        if (Object.Get<Label>() is { } label) label.Text = BuilderPiece.pointsTotal.ToString(CultureInfo.InvariantCulture);
    }
}
