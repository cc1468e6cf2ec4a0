/*
 * Checks the lobby from the outside: each test gets a fresh server with a temporary database of
 * its own, as xUnit builds a new instance per test. User registers an account, logs it in and
 * leaves its client on the menu. From there the tests call LobbyDriver's members by name, with
 * property getters as get_X. The WaitFor calls pump only the client they are made on, so a script
 * lets one user act and then waits on the other. Dispose ends the clients before the server they
 * talk to.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;

namespace Tenrank.EndToEnd;

/// <summary>
/// Two users of the real client against the real server over loopback UDP: friendship, chat,
/// a friend game and a queue pairing, each client on its own screens.
/// </summary>
public sealed class LiveLobbyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-live-").FullName;
    private readonly ServerLoop _server;
    /// <summary>
    /// Holds the clients Dispose must end; a test that ends one itself takes it out first.
    /// </summary>
    private readonly List<IsolatedClient> _clients = new();

    public LiveLobbyTests()
    {
        Tenrank.Log.FileEnabled = false;
        // Port 0 lets the server pick a free port, so User reads _server.Port, after Start,
        // instead of this option.
        var options = new ServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, Database = Path.Combine(_dir, "server.db"), PasswordIterations = 1000,
        };
        _server = new ServerLoop(options, NullLoggerFactory.Instance);
        try { _server.Start(); }
        catch
        {
            // Nobody disposes what a failed constructor made.
            Dispose();
            throw;
        }
    }

    private IsolatedClient User(string name)
    {
        var c = new IsolatedClient(name, "127.0.0.1", _server.Port);
        // Listed before registering, so a client whose registration or login fails is still
        // disposed.
        _clients.Add(c);
        c.Call<string>("Register", name, "pw-" + name);
        c.Call("Login", name, "pw-" + name);
        Assert.Equal("menu", c.Call<string>("get_Scene"));
        return c;
    }

    [Fact]
    public void Two_users_become_friends_chat_and_start_a_friend_game()
    {
        var alice = User("alice");
        var bram = User("bram");

        // The capital B is deliberate input: the account is "bram", so the request arrives only if
        // names are matched without regard to case.
        alice.Call("SendFriendRequest", "Bram");
        bram.Call("AcceptRequestFrom", "alice");
        Assert.Equal("Online 0,255,0,255", alice.Call<string>("WaitForFriend", "bram", "Online"));
        Assert.Equal("Online 0,255,0,255", bram.Call<string>("WaitForFriend", "alice", "Online"));
        bram.Call("WaitForNoRequests");

        alice.Call("FriendOption", "bram", "SendMessage");
        alice.Call("Say", "fancy a game?");
        Assert.Equal("fancy a game?@right", alice.Call<string>("WaitForLine", "bram", "fancy a game?"));
        // WaitForLine would select the conversation; this wait opens nothing, so the unread mark
        // can be read before bram looks.
        bram.Call("WaitForArrival", "alice", "fancy a game?");
        Assert.Equal("255,255,255,255", bram.Call<string>("get_UnreadIndicator"));
        Assert.Equal("fancy a game?@left", bram.Call<string>("WaitForLine", "alice", "fancy a game?"));
        bram.Call("Say", "always");
        Assert.Equal("fancy a game?@left | always@right", bram.Call<string>("WaitForLine", "alice", "always"));
        Assert.Equal("fancy a game?@right | always@left", alice.Call<string>("WaitForLine", "bram", "always"));

        alice.Call("FriendOption", "bram", "InviteToGame");
        Assert.Equal("alice - Game Invite", bram.Call<string>("WaitForInvitation"));
        alice.Call("WaitForWaitingPanel");
        bram.Call("AnswerInvitation", "Accept");

        var aliceSees = alice.Call<string>("WaitForMatch").Split(' ');
        var bramSees = bram.Call<string>("WaitForMatch").Split(' ');
        // The first three words are player 1, player 2 and the client's own colour; the rest are
        // the two rankings, which must be the same on both screens.
        Assert.Equal(new[] { "alice", "bram", "White" }, aliceSees[..3]);
        Assert.Equal(new[] { "alice", "bram", "Black" }, bramSees[..3]);
        Assert.Equal(aliceSees[3..], bramSees[3..]);
    }

    [Fact]
    public void Two_users_in_the_queue_are_paired()
    {
        var cara = User("cara");
        var dan = User("dan");

        cara.Call("Play");
        // Makes sure cara is queued before dan presses Play.
        cara.Call("WaitForQueuePanel");
        dan.Call("Play");

        var caraSees = cara.Call<string>("WaitForMatch").Split(' ');
        var danSees = dan.Call<string>("WaitForMatch").Split(' ');
        Assert.Equal(caraSees[..2], danSees[..2]);
        Assert.Equal(new[] { "cara", "dan" }, caraSees[..2].Order());
        // Either user may get White, so the expected colours follow from the first name: with "dan
        // cara", cara must report Black and dan White.
        var white = caraSees[0];
        Assert.Equal(white == "cara" ? "White" : "Black", caraSees[2]);
        Assert.Equal(white == "dan" ? "White" : "Black", danSees[2]);
        Assert.False(cara.Call<bool>("get_QueuePanelShown"));
    }

    [Fact]
    public void A_user_who_drops_out_of_a_match_is_offered_to_rejoin_on_the_next_login()
    {
        var eve = User("eve");
        var finn = User("finn");
        eve.Call("Play");
        eve.Call("WaitForQueuePanel");
        finn.Call("Play");
        eve.Call<string>("WaitForMatch");
        finn.Call<string>("WaitForMatch");

        // Taken off the list first, or Dispose would dispose this client a second time.
        _clients.Remove(finn);
        finn.Dispose();
        var again = new IsolatedClient("finn", "127.0.0.1", _server.Port);
        _clients.Add(again);
        again.Call("Login", "finn", "pw-finn");

        Assert.Equal("eve finn", again.Call<string>("RejoinOffer"));
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _server.Dispose();
        // A folder that can't be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
