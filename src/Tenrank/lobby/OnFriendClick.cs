using System.Numerics;
using Tenrank.Engine;

namespace Tenrank.Lobby;

/// <summary>
/// The tap handler of a friend entry: opens the friend-options popup below the entry in the
/// popup layer; a second tap on the same entry closes it, a tap on another entry replaces it.
/// At most one popup exists at a time.
/// </summary>
public sealed class OnFriendClick : Behaviour, IPointerClickHandler
{
    /// <summary>How far below the entry the popup opens.</summary>
    public const float PopupDrop = 40f;

    public static SceneObject? FriendOptions { get => LobbyState.Current.FriendOptions; set => LobbyState.Current.FriendOptions = value; }
    public static SceneObject? LastFriendClicked { get => LobbyState.Current.LastFriendClicked; set => LobbyState.Current.LastFriendClicked = value; }

    public Template? FriendOptionsPrefab { get; set; }

    public void OnPointerClick() => OnClick();

    public void OnClick()
    {
        // A popup closed some other way (scroll, a panel button) leaves no popup behind: the
        // next tap on the same entry opens it again rather than closing nothing.
        var ownPopupOpen = ReferenceEquals(LastFriendClicked, Object) && FriendOptions.IsLive();
        if (ownPopupOpen)
        {
            CloseOptions();
            return;
        }

        var layer = MenuScene.Instance?.Canvas2;
        if (FriendOptionsPrefab is null || !layer.IsLive()) return;
        var previous = FriendOptions;
        var at = Object.Position - new Vector3(0, PopupDrop, 0);
        var popup = Stage.Instantiate(FriendOptionsPrefab, at, null);
        popup.SetParent(layer, keepWorldPosition: true);
        popup.LocalScale = Vector3.One;
        if (popup.Get<FriendOpt>() is { } opt)
        {
            opt.FriendObj = Object;
            opt.FriendName = MenuScene.EntryLabel(Object)?.Text ?? Object.Name;
        }
        if (previous.IsLive()) Stage.Remove(previous);
        FriendOptions = popup;
        LastFriendClicked = Object;
    }

    /// <summary>Scrolling the list closes the popup.</summary>
    public void OnScroll() => CloseOptions();

    /// <summary>Closes the open friend-options popup, if any.</summary>
    public static void CloseOptions()
    {
        if (FriendOptions.IsLive()) FriendOptions!.Stage.Remove(FriendOptions);
        FriendOptions = null;
        LastFriendClicked = null;
    }
}
