namespace Tenrank.Engine.UI;

/// <summary>A whole screen or panel's interactable switch and alpha (the screen's input lock).</summary>
public sealed class Group : Behaviour
{
    public bool Interactable { get; set; } = true;
    public float Alpha { get; set; } = 1f;
}
