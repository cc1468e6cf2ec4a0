/*
 * Checks that a behaviour can be added to one object only, and that Exists() is true just from Add
 * until that object is removed.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Engine.Tests;

public sealed class AttachTests
{
    [Fact]
    public void A_new_behaviour_attaches_once_and_reads_as_existing_until_its_object_goes()
    {
        var stage = new Stage();
        var o = stage.Create("o");
        var label = new Label();
        Assert.False(label.Exists());

        o.Add(label);
        Assert.True(label.Exists());
        Assert.Same(o, label.Object);
        Assert.Throws<InvalidOperationException>(() => stage.Create("p").Add(label));

        stage.Remove(o);
        // One frame passes before the check, so the removal has been carried out.
        stage.Frame(0.1f);
        Assert.False(label.Exists());
    }
}
