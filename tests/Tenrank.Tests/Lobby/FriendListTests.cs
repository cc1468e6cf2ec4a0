/*
 * Feeds a lobby rig the server messages that carry friends, requests and presence, then checks the
 * menu's lists, each entry's section and colour mark, and the messages sent back. A test builds
 * its own LobbyRig, pushes state in through Receive and reads the result from rig.Menu. Where a
 * click's messages are examined, TakeSent is called beforehand so that earlier traffic is not
 * counted. An accepted request stays in the list until the server's answer arrives.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;

namespace Tenrank.Tests.Lobby;

[Collection("match")]
public sealed class FriendListTests
{
    private static readonly Rgba Red = new(255, 0, 0, 255);
    private static readonly Rgba Yellow = new(255, 235, 4, 255);
    private static readonly Rgba Green = new(0, 255, 0, 255);
    private static readonly Rgba Grey = new(128, 128, 128, 255);

    /// <summary>
    /// Attribute arguments must be compile-time constants, which an Rgba is not, so the rows carry
    /// a word. A misspelt one throws instead of being compared as some default colour.
    /// </summary>
    private static Rgba Colour(string name) => name switch
    {
        "red" => Red, "yellow" => Yellow, "green" => Green, "grey" => Grey, _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Game and queue outrank the online flag when a friend is listed: false, true, false still
    /// gives red under Online. Grey and Offline need all three flags false. No row sets game and
    /// queue together, so their order is left open.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "green", "Online")]
    [InlineData(true, true, false, "red", "Online")]
    [InlineData(true, false, true, "yellow", "Online")]
    [InlineData(false, true, false, "red", "Online")]
    [InlineData(false, false, true, "yellow", "Online")]
    [InlineData(false, false, false, "grey", "Offline")]
    public void Listed_friends_take_their_section_and_mark(bool online, bool game, bool queue, string colour, string section)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice", online, game, queue) } });

        var entry = Assert.Single(rig.Menu.uiFriends);
        Assert.Equal("alice", entry.Name);
        Assert.Equal("alice", MenuScene.EntryLabel(entry)!.Text);
        Assert.Equal(Colour(colour), LobbyRig.MarkOf(entry));
        Assert.Equal(section, rig.SectionOf(entry));
    }

    [Fact]
    public void The_list_answer_adds_in_order_and_grows_the_container_per_entry()
    {
        var rig = new LobbyRig();
        var container = rig.Menu.friendContainer!;
        var before = container.Size.Y;
        // Position.Y is the centre and Y grows upwards, so centre plus half the height is the top
        // edge. For that to stay put, a container growing by 40 has to move its centre down by 20.
        var top = container.Position.Y + before / 2f;
        rig.Receive(new Net_OnRequestAllFriends
        {
            Friends = new() { LobbyRig.Account("cara"), LobbyRig.Account("abe", online: false), LobbyRig.Account("bo") },
        });
        rig.Receive(new Net_OnRequestAllFriendRequests { FriendRequests = new() { LobbyRig.Account("dan") } });

        Assert.Equal(new[] { "cara", "abe", "bo" }, rig.Menu.uiFriends.Select(o => o.Name));
        Assert.Equal(new[] { "danrequest" }, rig.Menu.uiFriendRequests.Select(o => o.Name));
        // Three friends and one request make four growths, so the offline friend and the request
        // count as much as those online.
        Assert.Equal(before + 4 * MenuScene.EntryGrowth, container.Size.Y, 3);
        Assert.Equal(top, container.Position.Y + container.Size.Y / 2f, 3);
        rig.Menu.OnFriendsButtonClick();
        rig.Frame();
        var online = rig.Menu.friendContainer!.Get<FriendContent>()!.Online!;
        Assert.Equal(new[] { "cara", "bo" }, online.Children.Select(c => c.Name));
        Assert.True(online.Child(0)!.Position.Y > online.Child(1)!.Position.Y, "the first listed friend stands on top");
    }

    // A push's flags against a friend first listed with the given flags.
    [Theory]
    [InlineData(false, true, false, false, true, false, "grey", "Offline")] // offline in a game, pushed: grey and away
    [InlineData(false, false, false, true, true, false, "red", "Offline")] // offline straight into a game: red, not moved
    [InlineData(false, false, false, true, false, true, "yellow", "Offline")]
    [InlineData(false, false, false, true, false, false, "green", "Online")]
    [InlineData(true, false, false, true, true, false, "red", "Online")]
    [InlineData(true, false, false, true, false, true, "yellow", "Online")]
    [InlineData(true, true, false, false, false, false, "grey", "Offline")]
    public void Presence_pushes_recolour_and_move_only_on_online_and_offline(
        bool online, bool game, bool queue, bool pushOnline, bool pushGame, bool pushQueue, string colour, string section)
    {
        // The listing fixes the starting section, and the push may then recolour without moving.
        // Flags true, true, false pushed to a friend listed offline turn the mark red under
        // Offline, whereas a listing with those same flags would place the entry under Online.
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice", online, game, queue) } });
        rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("alice", pushOnline, pushGame, pushQueue) });

        var entry = rig.Friend("alice")!;
        Assert.Equal(Colour(colour), LobbyRig.MarkOf(entry));
        Assert.Equal(section, rig.SectionOf(entry));
        Assert.Contains("FriendUpdate() called", rig.Log);
    }

    [Fact]
    public void A_friend_coming_back_online_after_a_game_returns_to_the_online_section()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice", online: false) } });
        rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("alice", true, game: true) });
        // The online flag was already true in this push, yet the entry has not moved; the section
        // changes only with the next push, which has game false.
        Assert.Equal("Offline", rig.SectionOf(rig.Friend("alice")!));
        rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("alice", true) });
        Assert.Equal(("Online", Green), (rig.SectionOf(rig.Friend("alice")!), LobbyRig.MarkOf(rig.Friend("alice")!)));
    }

    [Fact]
    public void Any_friend_going_offline_clears_the_shown_lines_and_drops_only_their_conversation()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice"), LobbyRig.Account("bram") } });
        rig.Receive(LobbyRig.Line("alice", rig.Me, "hi"));
        rig.Receive(LobbyRig.Line("bram", rig.Me, "yo"));
        // Opening alice's conversation puts her line on show, so the clearing further down is
        // caused by a friend whose conversation is not open.
        rig.Conversation("alice")!.Get<SelectedConversation>()!.OnClick();
        Assert.Single(rig.Menu.uiMessages);

        rig.Receive(new Net_FriendUpdate { Friend = LobbyRig.Account("bram", online: false) });

        Assert.Empty(rig.Menu.uiMessages);
        Assert.Equal(new[] { "aliceconversation" }, rig.Menu.uiConversations.Select(o => o.Name));
        Assert.True(rig.Stage.FindAll("bramconversation").Count == 0);
    }

    /// <summary>
    /// A request entry is named after the friend plus the word request, so these names catch a
    /// lookup that strips the word carelessly. From requesterrequest, removing it everywhere would
    /// leave er, and friendrequestrequest would shrink to friend.
    /// </summary>
    [Theory]
    [InlineData("alice")]
    [InlineData("requester")]
    [InlineData("friendrequest")]
    [InlineData("request")]
    public void Accepting_a_request_befriends_and_drops_it_under_the_requesters_own_name(string name)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnFriendRequest { Success = 1, Friend = LobbyRig.Account(name) });
        var entry = rig.Request(name)!;
        rig.TakeSent();

        entry.Descendants().Select(d => d.Get<Button>()).First(b => b?.Object.Name == "Accept")!.Click();

        var sent = rig.TakeSent();
        // One click must send both messages, the befriending before the removal, each carrying the
        // requester's name without the entry's suffix.
        Assert.Equal(2, sent.Count);
        var add = Assert.IsType<Net_AddFriend>(sent[0]);
        var drop = Assert.IsType<Net_RemoveFriendRequest>(sent[1]);
        Assert.Equal((rig.Me, name), (add.MyToken, add.FriendUsername));
        Assert.Equal((rig.Me, name), (drop.MyToken, drop.FriendUsername));
        Assert.True(entry.Exists(), "the entry waits for the server's answer");

        rig.Receive(new Net_OnRemoveFriendRequest { Success = 1, Friend = LobbyRig.Account(name) });
        rig.Frame();
        Assert.False(entry.Exists());
        Assert.Empty(rig.Menu.uiFriendRequests);
    }

    [Theory]
    [InlineData("bob")]
    [InlineData("requester")]
    public void Declining_a_request_only_drops_it(string name)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriendRequests { FriendRequests = new() { LobbyRig.Account(name) } });
        rig.TakeSent();

        rig.Request(name)!.Descendants().Select(d => d.Get<Button>()).First(b => b?.Object.Name == "Decline")!.Click();

        // Single also rules out a Net_AddFriend sent beside the removal.
        var drop = Assert.IsType<Net_RemoveFriendRequest>(Assert.Single(rig.TakeSent()));
        Assert.Equal(name, drop.FriendUsername);
    }

    /// <summary>
    /// Success is a byte, and 2 adds nothing just as 0 does, so a check for any nonzero value would
    /// fail the last row.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Friend_and_request_answers_add_only_on_success(byte success, int added)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnAddFriend { Success = success, Friend = LobbyRig.Account("alice") });
        rig.Receive(new Net_OnFriendRequest { Success = success, Friend = LobbyRig.Account("bram") });
        Assert.Equal(added, rig.Menu.uiFriends.Count);
        Assert.Equal(added, rig.Menu.uiFriendRequests.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_removal_answer_drops_the_entry_whatever_it_says(byte success)
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice"), LobbyRig.Account("bram") } });
        rig.Receive(new Net_OnRemoveFriend { Success = success, Friend = LobbyRig.Account("alice") });
        // A name that is not listed must pass without an exception and leave bram alone.
        rig.Receive(new Net_OnRemoveFriend { Success = success, Friend = LobbyRig.Account("nobody") });
        Assert.Equal(new[] { "bram" }, rig.Menu.uiFriends.Select(o => o.Name));
    }

    [Fact]
    public void A_friend_listed_twice_keeps_one_entry()
    {
        var rig = new LobbyRig();
        rig.Receive(new Net_OnRequestAllFriends { Friends = new() { LobbyRig.Account("alice", online: false) } });
        // The second mention arrives by another message and with other flags; the single entry has
        // to take the newer state, moving from Offline to Online.
        rig.Receive(new Net_OnAddFriend { Success = 1, Friend = LobbyRig.Account("alice") });
        var entry = Assert.Single(rig.Menu.uiFriends);
        Assert.Equal(("Online", Green), (rig.SectionOf(entry), LobbyRig.MarkOf(entry)));
    }

    /// <summary>
    /// The last name has 17 characters and is otherwise made of letters and a digit like bob42, so
    /// length alone refuses it. The empty name and the one with a space cover the other refusals.
    /// </summary>
    [Theory]
    [InlineData("Alice", true)]
    [InlineData("bob42", true)]
    [InlineData("", false)]
    [InlineData("bad name", false)]
    [InlineData("seventeenletters1", false)]
    public void The_add_friend_panel_sends_a_valid_name_as_typed(string typed, bool valid)
    {
        var rig = new LobbyRig();
        rig.Menu.OnFriendsButtonClick();
        rig.Menu.ToggleAddFriend();
        rig.TakeSent();
        // With the limit at 0 the 17-character name stays whole in the field and reaches the check
        // behind the button, instead of being shortened to something valid.
        rig.Menu.AddFriendInput!.CharacterLimit = 0;
        rig.Menu.AddFriendInput.Text = typed;

        rig.Named("SendRequest").Get<Button>()!.Click();

        var sent = rig.TakeSent();
        if (valid)
        {
            Assert.Equal(typed, Assert.IsType<Net_FriendRequest>(Assert.Single(sent)).FriendUsername);
            Assert.Equal("", rig.Menu.AddFriendInput.Text);
            Assert.False(rig.Menu.AddFriendHasMoved);
        }
        else
        {
            // A refused name stays in the open panel for correction, while an accepted one empties
            // the field and closes it.
            Assert.Empty(sent);
            Assert.Contains("User not found", rig.Log);
            Assert.Equal(typed, rig.Menu.AddFriendInput.Text);
            Assert.True(rig.Menu.AddFriendHasMoved);
        }
    }
}
