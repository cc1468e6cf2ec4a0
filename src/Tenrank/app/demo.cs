/*
 * Goes to the "demo" scene when demoButton is called.
 */
using Tenrank.Engine;

namespace Tenrank.App;

#pragma warning disable CS8981 // the name is the one the screens bind to
public sealed class demo : Behaviour
{
    public void demoButton() => LoadScene.Go(Stage, "demo");
}
