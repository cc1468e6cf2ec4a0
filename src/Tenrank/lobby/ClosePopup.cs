using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>A close control of a popup: removes the popup it belongs to.</summary>
public sealed class ClosePopup : Behaviour
{
    /// <summary>The popup to close; the object's parent when not set.</summary>
    public SceneObject? Target { get; set; }

    public void Close()
    {
        var target = Target ?? Object.Parent ?? Object;
        if (target.IsLive()) Stage.Remove(target);
    }
}
