/*
 * Checks by measurement that the contents of the friends and messages panels stay clear of the
 * rule drawn inside the panel's edge. A test builds a LobbyRig, lets Filled load it with long
 * names and messages, opens a panel and runs frames before it reads any position. Rule and Span
 * then turn the panel and its contents into left and right edges in world x, so the two can be
 * compared directly. Shown picks out the objects worth measuring in a list.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;
using Tenrank.Scenes;
using Tenrank.Scenes.Art;

namespace Tenrank.Tests.Lobby;

/// <summary>What the friends and messages panels hold stays inside the panel's inner rule, with
/// the longest names and long chat lines.</summary>
public sealed class PanelLayoutTests
{
    private const string LongName = "maximilianwagner"; // 16 letters, the longest a name may be
    private const string LongRequester = "bartholomewsmith";
    private const float MinGap = 8f; // between anything shown and the inner rule

    /// <summary>
    /// Fills both panels through the menu's own entry points: an online friend, an offline friend,
    /// a friend request, and a conversation with one message from each side. The conversation is
    /// opened by a click on its entry, because the chat bubbles are measured as well as the lists.
    /// </summary>
    private static MenuScene Filled(LobbyRig rig)
    {
        var menu = rig.Stage.FindBehaviour<MenuScene>()!;
        menu.AddFriendToUi(new Account { Username = LongName, IsOnline = true });
        menu.AddFriendToUi(new Account { Username = "wwwwwwwwwwwwwwww", IsOnline = false });
        menu.AddFriendRequestToUi(new Account { Username = LongRequester });
        var at = new DateTime(2026, 3, 14, 14, 0, 0, DateTimeKind.Utc);
        menu.ReceiveMessage(new Message { message = "good game", friendName = rig.Me, TimeSent = at }, LongName);
        // The 40 letters without a space test a run that offers no word break, and the words after
        // it test ordinary wrapping.
        menu.ReceiveMessage(new Message { message = new string('x', 40) + " a long line of my own that wraps", friendName = LongName, TimeSent = at }, rig.Me);
        menu.uiConversations[0].Get<SelectedConversation>()!.OnClick();
        rig.Frame(2);
        return menu;
    }

    /// <summary>The left and right edges of the rule, in world x.</summary>
    private static (float Left, float Right) Rule(SceneObject panel)
    {
        // Position is taken as the panel's centre, so half the scaled width reaches its edge. The
        // inset is asked for with the same scaled width, which keeps both in world units.
        var half = panel.Size.X * panel.WorldScale.X / 2f;
        var inset = UiKit.PanelRuleInset(panel.Size.X * panel.WorldScale.X);
        return (panel.Position.X - half + inset, panel.Position.X + half - inset);
    }

    /// <summary>
    /// The absolute value keeps Left below Right for an object mirrored by a negative x scale;
    /// without it the two edges would change places.
    /// </summary>
    private static (float Left, float Right) Span(SceneObject o)
    {
        var half = o.Size.X * Math.Abs(o.WorldScale.X) / 2f;
        return (o.Position.X - half, o.Position.X + half);
    }

    /// <summary>Every shown picture and text under <paramref name="root"/>.</summary>
    private static IEnumerable<SceneObject> Shown(SceneObject root) =>
        root.Descendants().Where(o => o.ActiveInHierarchy && o.Size.X > 0
            && (o.Get<Label>() is { Text.Length: > 0 } || o.Get<Picture>() is { Sprite: not null }));

    /// <summary>
    /// Each row gives the starting screen, the panel, and the path of the list below that panel.
    /// The friends panel is listed under two screens, so its layout is checked in both.
    /// </summary>
    public static TheoryData<string, string, string> Lists => new()
    {
        { MenuScreen.Name, "FriendsPanel", "FriendList/Content" },
        { MenuScreen.Name, "MessagesPanel", "ChatView/Content" },
        { MenuScreen.Name, "MessagesPanel", "ConversationList/Content" },
        { FriendsScreen.Name, "FriendsPanel", "FriendList/Content" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Entries_headings_and_bubbles_keep_inside_the_panels_inner_rule(string screen, string panelName, string list)
    {
        var rig = new LobbyRig(firstScene: screen);
        var menu = Filled(rig);
        var panel = rig.Stage.FindIncludingInactive(panelName)!;
        // The friends panel may already be open on the starting screen, so the button is clicked
        // only when the panel is inactive.
        if (panelName == "FriendsPanel") { if (!panel.ActiveSelf) menu.OnFriendsButtonClick(); }
        else menu.OnMessagesButtonClick();
        rig.Frame(2);
        // Shown skips inactive objects, so a closed panel would yield nothing to measure. This
        // check and the one for an empty list keep the loop below from passing without comparing
        // anything.
        Assert.True(panel.ActiveInHierarchy);

        var (left, right) = Rule(panel);
        var shown = Shown(panel.FindChild(list)!).ToList();
        Assert.NotEmpty(shown);
        // Both edges must clear the rule by MinGap: with the rule at -100 and 100, an entry may
        // reach from -92 to 92.
        foreach (var o in shown)
        {
            var (l, r) = Span(o);
            Assert.True(l >= left + MinGap, $"{o.Name} starts at {l}, the rule is at {left}");
            Assert.True(r <= right - MinGap, $"{o.Name} ends at {r}, the rule is at {right}");
        }
    }

    [Fact]
    public void Section_headings_and_the_title_row_keep_off_the_rule()
    {
        var rig = new LobbyRig();
        var menu = Filled(rig);
        menu.OnFriendsButtonClick();
        // Opens the add-friend row, which is measured below together with the buttons.
        menu.ToggleAddFriend();
        rig.Frame(2);
        var panel = rig.Stage.Find("FriendsPanel")!;
        var (left, right) = Rule(panel);
        var headings = new[] { "OnlineHeader", "OfflineHeader", "RequestsHeader" }
            .Select(n => panel.Descendants().First(o => o.Name == n).FindChild("Text")!).ToList();
        Assert.Equal(["ONLINE", "OFFLINE", "REQUESTS"], headings.Select(h => h.Get<Label>()!.Text));
        // Only the left edge of a heading is held to MinGap; its right edge is not checked here.
        foreach (var h in headings) Assert.True(Span(h).Left >= left + MinGap, $"{h.Parent!.Name} at {Span(h).Left}");
        // These controls may touch the rule but not cross it, so MinGap is not applied to them.
        foreach (var name in new[] { "AddFriendButton", "CloseButton", "AddFriendPanel" })
        {
            var (l, r) = Span(panel.FindChild(name)!);
            Assert.True(l >= left && r <= right, $"{name} spans {l}..{r}, the rule {left}..{right}");
        }
        // The add-friend row stands clear of the buttons above it.
        var row = panel.FindChild("AddFriendPanel")!;
        // World y grows upwards: the top of the row, its centre plus half its height, may at most
        // meet the bottom of the button.
        var button = panel.FindChild("AddFriendButton")!;
        Assert.True(row.Position.Y + row.Size.Y / 2f <= button.Position.Y - button.Size.Y / 2f);
    }

    [Fact]
    public void A_friends_name_stands_clear_of_its_presence_mark_and_arrow()
    {
        var rig = new LobbyRig();
        var menu = Filled(rig);
        menu.OnFriendsButtonClick();
        rig.Frame(2);
        // The entry is looked up by its label, so the test does not depend on the order in which
        // the list sorts its friends.
        var entry = menu.uiFriends.First(f => f.FindChild("Name")!.Get<Label>()!.Text == LongName);
        var name = Span(entry.FindChild("Name")!);
        // From left to right the order is presence mark, name, arrow. The name keeps 8 units from
        // the mark, but may end exactly where the arrow begins.
        Assert.True(name.Left >= Span(entry.FindChild("Presence")!).Right + 8);
        Assert.True(name.Right <= Span(entry.FindChild("More")!).Left);
    }
}
