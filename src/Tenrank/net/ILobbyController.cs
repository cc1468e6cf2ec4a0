using Tenrank.Engine;

namespace Tenrank.Net;

/// <summary>
/// What the connection needs of the lobby controller of the menu and match screens: its presence
/// tells the client that a lost connection or a login elsewhere must lead back to the login screen,
/// and its popup layer is dropped on the way.
/// </summary>
public interface ILobbyController
{
    SceneObject? Canvas2 { get; }
}
