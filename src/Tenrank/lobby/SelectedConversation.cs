using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// A conversation entry: the lines received for one partner while the lobby controller lives,
/// whether they are all read, its unread mark, and the background colour it highlights with.
/// </summary>
public sealed class SelectedConversation : Behaviour, IPointerClickHandler
{
    public List<Message> messages { get; } = new();

    /// <summary>No unread line. A new entry is read until a line comes for it unselected.</summary>
    public bool messageRead { get; set; } = true;

    public SceneObject? messageIndicator { get; set; }

    /// <summary>The template's background colour.</summary>
    public Rgba tempColor { get; set; } = Rgba.White;

    /// <summary>The partner this entry was made for.</summary>
    public string Partner { get; set; } = "";

    protected override void Awake()
    {
        // Taken at creation: an entry made and selected at once (the friend options'
        // send-message) must already know its colour.
        if (Object.Get<Picture>() is { } pic) tempColor = pic.Color;
    }

    public void OnPointerClick() => OnClick();

    public void OnClick()
    {
        var menu = MenuScene.Instance;
        MenuScene.SelectedConversation = Object.Name;
        menu?.RemoveMessagesFromUi();
        SetMark(UnreadColors.MarkHidden);
        messageRead = true;
        if (menu is null) return;
        if (menu.CheckIfAllMessagesAreRead()) menu.SetUnreadIndicator(UnreadColors.HiddenRed);
        foreach (var entry in menu.uiConversations)
        {
            if (!entry.IsLive()) continue;
            var conv = entry.Get<SelectedConversation>();
            if (conv is null || entry.Get<Picture>() is not { } pic) continue;
            pic.Color = conv.tempColor.WithAlpha(ReferenceEquals(conv, this) ? (byte)60 : (byte)0);
        }
        foreach (var line in messages.ToArray()) menu.AddMessageToUi(line);
    }

    /// <summary>Shows this entry's lines.</summary>
    public void LoadConversation()
    {
        var menu = MenuScene.Instance;
        if (menu is null) return;
        menu.RemoveMessagesFromUi();
        foreach (var line in messages.ToArray()) menu.AddMessageToUi(line);
    }

    public Rgba MarkColor => messageIndicator?.Get<Picture>()?.Color ?? UnreadColors.MarkHidden;

    public void SetMark(Rgba color)
    {
        if (messageIndicator?.Get<Picture>() is { } pic) pic.Color = color;
    }
}
