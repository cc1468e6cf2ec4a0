/*
 * Runs a real client, server and second player together to check that a typed line reaches the
 * friend whole or that its sender is told. The constructor connects, creates alice's account, logs
 * in, befriends bob and opens their conversation, so a test starts with a ready message field.
 * Alice acts through the menu, advanced by _rig.RunUntil, while RawPeer plays bob over its own
 * connection and collects what he receives.
 */
using System.Security.Cryptography;
using System.Text;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Lobby;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Tests.Net;

namespace Tenrank.Tests.Lobby;

/// <summary>Chat lines of every kind, typed into the real menu and carried by the real server to a
/// friend: each arrives whole, or its sender is told.</summary>
public sealed class LiveChatTests : IDisposable
{
    private const string LimitNotice = "That is as long as a message can be.";

    private readonly LiveRig _rig = new("tenrank-chat-", new DateTime(2026, 3, 1, 12, 0, 0));
    private readonly RawPeer _bob;
    private Stage Stage => _rig.Stage;
    /// <summary>
    /// Read anew on each use, because the instance may still be null until the menu scene has
    /// loaded, late in the constructor.
    /// </summary>
    private MenuScene Menu => MenuScene.Instance!;

    public LiveChatTests()
    {
        SceneCatalog.RegisterAll(Stage);
        Stage.LoadSceneNow("login");
        _rig.RunUntil(() => ScreenState.Status(Stage) == "Connected!", "a connection");
        var answers = new List<NetMsg>();
        // Subscribed before the first request goes out, so that no answer can be missed; the waits
        // below search this list.
        Client.Instance!.Dispatched += (m, _) => answers.Add(m);
        Client.Instance.SendCreateAccount("alice", "secret1", null);
        _rig.RunUntil(() => answers.OfType<Net_OnCreateAccount>().Any(), "the new account");
        Client.Instance.SendLoginRequest("alice", "secret1");
        _rig.RunUntil(() => Stage.CurrentScene == "menu" && MenuScene.Instance is not null, "the menu");

        _bob = RawPeer.Register(_rig.Port, "bob");
        _bob.Send(new Net_FriendRequest { MyToken = "bob", FriendUsername = "alice" });
        _rig.RunUntil(() => answers.OfType<Net_OnFriendRequest>().Any(), "bob's request");
        Client.Instance.SendAddFriend("bob");
        _rig.RunUntil(() => _bob.Has<Net_OnAddFriend>(), "the friendship");
        Menu.AddConversationToUi("bob", null)!.Get<SelectedConversation>()!.OnClick();
        Menu.OnMessagesButtonClick();
        _rig.Frames(2);
    }

    public void Dispose()
    {
        _bob.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// String length counts UTF-16 units, which differ from both visible characters and bytes: 128
    /// emoji make 256 units and 512 bytes in UTF-8, while 255 zero-width spaces make 765 bytes and
    /// show nothing.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "Hebrew", "שלום! משחק טוב" },
        { "Arabic", "مرحبا، لعبة رائعة" },
        { "marks over letters", string.Concat(Enumerable.Repeat("e\u0301", 60)) },
        { "248 characters with combining marks", string.Concat(Enumerable.Repeat("a\u0301\u0302\u0303", 62)) },
        { "128 emoji", string.Concat(Enumerable.Repeat("\U0001F600", 128)) },
        { "255 zero-width spaces", new string('\u200B', 255) },
        { "joiners and direction marks", "a\u200Db\u200Ec\u200Fd\u202Ee" },
        { "a 16-character name's worth of wide letters", string.Concat(Enumerable.Repeat("Ж", 120)) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_arrives_whole_or_its_sender_is_told(string what, string line)
    {
        var input = Menu.MessageInput!;
        input.Text = "";
        // A notice left from before would otherwise pass for the word about a cut.
        Menu.Notice!.Say("");
        input.Insert(line); // as pasted
        // Kept before sending, since the send empties the field; bob's copy is compared with this
        // and not with the line as pasted.
        var sent = input.Text;
        var cut = sent != line;
        if (cut) Assert.True(Menu.Notice.Current == LimitNotice, $"{what}: cut to {sent.Length} characters without a word");
        Assert.True(ChatLineFit.Fits(sent), $"{what}: the field holds more than a frame carries");

        Menu.OnClickSendMessage();
        _rig.RunUntil(() => _bob.All<Net_OnSendMessage>().Any(m => m.Message?.message == sent), $"{what}: bob's copy");
        _rig.RunUntil(() => Menu.uiMessages.Count > 0, $"{what}: alice's own copy");
        Assert.Equal("", input.Text);
    }

    [Fact]
    public void A_line_the_server_refuses_is_told_and_given_back()
    {
        // More lines at once than the server lets through: the last ones come back to nobody.
        var input = Menu.MessageInput!;
        // No frame is run between these sends, so all 14 are made in one burst.
        for (var i = 0; i < 14; i++)
        {
            input.Text = $"line {i}";
            Menu.OnClickSendMessage();
        }
        _rig.RunUntil(() => Menu.Notice!.Current == "Your message to bob was not sent.", "the word that a line was lost");
        Assert.StartsWith("line ", input.Text);
        var arrived = _bob.All<Net_OnSendMessage>().Select(m => m.Message!.message).ToList();
        Assert.DoesNotContain(input.Text, arrived);
        // At least one line passed and at least one of the 14 was refused; the server's exact
        // allowance is not fixed here.
        Assert.InRange(arrived.Count, 1, 13);
    }

    /// <summary>A second player speaking the protocol directly.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly LiteNetTransport _transport = new();
        private readonly int _connection;
        /// <summary>
        /// Kept for the peer's whole life and never cleared, so a message once received keeps
        /// satisfying Has and All.
        /// </summary>
        private readonly List<NetMsg> _inbox = new();

        private RawPeer(int port) => _connection = _transport.Connect("127.0.0.1", port);

        public static RawPeer Register(int port, string name)
        {
            var peer = new RawPeer(port);
            peer.WaitFor(() => peer._connected, "bob's connection");
            // The password field carries a lowercase hex SHA-256 digest, and the login must repeat
            // the one given at creation.
            var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pw-" + name)));
            peer.Send(new Net_CreateAccount { Username = name, Password = digest });
            peer.WaitFor(() => peer.Has<Net_OnCreateAccount>(), "bob's account");
            peer.Send(new Net_LoginRequest { UsernameOrEmail = name, Password = digest });
            // The wait for the account accepts any answer, so a refused creation shows up here as
            // a login that never succeeds.
            peer.WaitFor(() => peer.All<Net_OnLoginRequest>().Any(m => m.Success == 1), "bob's login");
            return peer;
        }

        private bool _connected;

        public void Send(NetMsg msg)
        {
            Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
            Assert.True(_transport.Send(_connection, frame), "bob's connection closed");
        }

        public bool Has<T>() where T : NetMsg => All<T>().Any();

        /// <summary>
        /// Pumping first is what lets Has and All serve as conditions in _rig.RunUntil: each call
        /// takes in what has arrived. The list is a copy, so a later Pump cannot disturb a caller
        /// still enumerating it.
        /// </summary>
        public IEnumerable<T> All<T>() where T : NetMsg
        {
            Pump();
            return _inbox.OfType<T>().ToList();
        }

        private void Pump()
        {
            for (var e = _transport.Poll(); e.Type != NetEventType.Nothing; e = _transport.Poll())
            {
                if (e.Type == NetEventType.Connect) _connected = true;
                if (e.Type == NetEventType.Data && Frame.TryDecode(e.Data, out var msg, out _) && msg is not null) _inbox.Add(msg);
            }
        }

        private void WaitFor(Func<bool> done, string what)
        {
            // Each round polls before testing, then waits up to 50 ms for the next event. The rig
            // gets no frames meanwhile, so a condition here must not depend on the menu moving on.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                Pump();
                if (done()) return;
                _transport.WaitForEvent(TimeSpan.FromMilliseconds(50));
            }
            Assert.Fail("never happened: " + what);
        }

        public void Dispose() => _transport.Dispose();
    }
}
