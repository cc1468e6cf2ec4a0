using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

// The friend list: three sections, presence marks, requests and the add-friend panel.
public sealed partial class MenuScene
{
    /// <summary>How far the friend and conversation containers grow per entry.</summary>
    public const float EntryGrowth = 100f;

    /// <summary>The friend list's layout; its <see cref="FriendContent"/> names the sections.</summary>
    public SceneObject? friendContainer { get; set; }
    public Template? FriendPrefab { get; set; }
    public Template? FriendRequestPrefab { get; set; }

    /// <summary>The add-friend panel's input.</summary>
    public InputField? AddFriendInput { get; set; }

    private FriendContent? Sections => friendContainer?.Get<FriendContent>();

    public SceneObject? AddFriendToUi(Account account)
    {
        var name = account.Username ?? "";
        var sections = Sections;
        if (FriendPrefab is null || sections?.Online is null) return null;

        // An answer may list a friend who is already shown: keep one entry per name.
        var entry = FindEntry(uiFriends, name);
        var isNew = entry is null;
        entry ??= Stage.Instantiate(FriendPrefab, sections.Online.Position, sections.Online);
        entry.Name = name;
        if (EntryLabel(entry) is { } label) label.Text = name;
        entry.SetParent(sections.Online, keepWorldPosition: false);

        var color = Presence.ListedColor(account.IsOnline, account.IsInGame, account.IsInQueue);
        SetPresence(entry, color);
        if (color == Presence.Offline && sections.Offline is not null)
            entry.SetParent(sections.Offline, keepWorldPosition: false);

        if (isNew)
        {
            uiFriends.Add(entry);
            GrowContainer(friendContainer, EntryGrowth);
        }
        Log.Write(name);
        return entry;
    }

    public SceneObject? AddFriendRequestToUi(Account account)
    {
        var name = account.Username ?? "";
        var section = Sections?.FriendRequest;
        if (FriendRequestPrefab is null || section is null) return null;
        var existing = FindEntry(uiFriendRequests, LobbyNames.Request(name));
        if (existing is not null) return existing;

        var entry = Stage.Instantiate(FriendRequestPrefab, section.Position, section);
        entry.Name = LobbyNames.Request(name);
        var label = EntryLabel(entry);
        if (label is not null) label.Text = name;
        foreach (var accept in entry.Descendants().Select(d => d.Get<AcceptFriendRequest>()).OfType<AcceptFriendRequest>())
        {
            accept.Username = label;
            accept.FriendName = name;
        }
        foreach (var decline in entry.Descendants().Select(d => d.Get<DeclineFriendRequest>()).OfType<DeclineFriendRequest>())
        {
            decline.Username = label;
            decline.FriendName = name;
        }
        uiFriendRequests.Add(entry);
        GrowContainer(friendContainer, EntryGrowth);
        ShowRequestMark();
        return entry;
    }

    /// <summary>An answer 13 with 1: someone asks to be friends. The entry is listed as the answers 15
    /// list theirs, and the user hears of it at once, whether or not the friends panel shows.</summary>
    public void IncomingFriendRequest(Account account)
    {
        var isNew = FindEntry(uiFriendRequests, LobbyNames.Request(account.Username ?? "")) is null;
        if (AddFriendRequestToUi(account) is not null && isNew) Say(LobbyTexts.RequestReceived(account.Username ?? ""));
    }

    /// <summary>The server's receipt for the user's own friend request.</summary>
    public void FriendRequestAnswered(byte answer, string? name)
    {
        if (LobbyTexts.RequestAnswer(answer, name ?? "") is { } text) Say(text);
    }

    /// <summary>The friends button's mark shows how many requests wait.</summary>
    public int WaitingRequests => uiFriendRequests.Count(o => !o.IsGone && !o.IsRemovalPending);

    private void ShowRequestMark()
    {
        var count = WaitingRequests;
        if (FriendRequestIndicator.IsLive()) FriendRequestIndicator!.ActiveSelf = count > 0;
        if (FriendRequestCount is not null)
            FriendRequestCount.Text = count > 9 ? "9+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A presence push for a listed friend.</summary>
    public void UpdateFriend(Account account)
    {
        var name = account.Username ?? "";
        var entry = FindEntry(uiFriends, name);
        OnFriendClick.CloseOptions();
        var sections = Sections;

        if (account.IsOnline)
        {
            if (account.IsInGame)
            {
                SetPresence(entry, Presence.InGame);
                Log.Write(name + " joined a game!");
            }
            else if (account.IsInQueue)
            {
                SetPresence(entry, Presence.InQueue);
                Log.Write(name + " joined a queue!");
            }
            else
            {
                SetPresence(entry, Presence.Online);
                Log.Write(name + " came online!");
                if (entry is not null && sections?.Online is not null) entry.SetParent(sections.Online, keepWorldPosition: false);
            }
            return;
        }

        SetPresence(entry, Presence.Offline);
        Log.Write(name + " went offline...");
        if (entry is not null && sections?.Offline is not null) entry.SetParent(sections.Offline, keepWorldPosition: false);
        RemoveMessagesFromUi();
        var conversation = FindEntry(uiConversations, LobbyNames.Conversation(name));
        if (conversation is not null)
        {
            uiConversations.Remove(conversation);
            Stage.Remove(conversation);
        }
    }

    /// <summary>Drops the friend entry of an answer 10.</summary>
    public void RemoveFriendFromUi(string? username) => RemoveEntry(uiFriends, username ?? "", username);

    /// <summary>Drops the request entry of an answer 16.</summary>
    public void RemoveFriendRequestFromUi(string? username)
    {
        RemoveEntry(uiFriendRequests, LobbyNames.Request(username ?? ""), username);
        ShowRequestMark();
    }

    /// <summary>The add-friend panel's send button.</summary>
    public void OnClickAddFriendRequest()
    {
        var text = AddFriendInput?.Text ?? "";
        if (!Utility.IsUsername(text))
        {
            Log.Write("User not found");
            Say(LobbyTexts.NotAUsername);
            return;
        }
        Client.Instance?.SendFriendRequest(text);
        if (AddFriendInput is not null) AddFriendInput.Text = "";
        ToggleAddFriend();
    }

    public void OnClickRemoveFriend(string username) => Client.Instance?.SendRemoveFriend(username);

    // ---------- helpers ----------

    private void RemoveEntry(List<SceneObject> list, string entryName, string? username)
    {
        Log.Write(username ?? "");
        var entry = FindEntry(list, entryName);
        if (entry is null) return;
        list.Remove(entry);
        Stage.Remove(entry);
    }

    internal static SceneObject? FindEntry(List<SceneObject> list, string name)
    {
        list.RemoveAll(o => o.IsGone);
        foreach (var o in list)
            if (o.Name == name && !o.IsRemovalPending) return o;
        return null;
    }

    /// <summary>The entry's first text label, which shows the username.</summary>
    public static Label? EntryLabel(SceneObject entry)
    {
        if (entry.Get<Label>() is { } own) return own;
        foreach (var d in entry.Descendants())
            if (d.Get<Label>() is { } l) return l;
        return null;
    }

    /// <summary>The presence mark: the friend entry's second child.</summary>
    public static Picture? PresenceMark(SceneObject? entry) => entry?.Child(1)?.Get<Picture>();

    private static void SetPresence(SceneObject? entry, Rgba color)
    {
        if (PresenceMark(entry) is { } mark) mark.Color = color;
    }

    /// <summary>Moves a container's bottom edge down so that its scroll area takes one more entry.</summary>
    internal static void GrowContainer(SceneObject? container, float units)
    {
        if (container is null) return;
        var scale = container.WorldScale.Y == 0 ? 1 : container.WorldScale.Y;
        var top = container.Position.Y + container.Size.Y * scale / 2f;
        container.Size = container.Size with { Y = container.Size.Y + units / scale };
        container.Position = container.Position with { Y = top - container.Size.Y * scale / 2f };
        container.Get<VerticalLayout>()?.Arrange();
    }
}
