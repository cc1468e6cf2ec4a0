using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>What one hostile client can make the server keep or do: spawns per match, chat lines and other requests per second are bounded.</summary>
public sealed class FloodTests : IDisposable
{
    private const int MaxPieces = 40;
    private readonly TestServer _server = new(o => { o.MaxPiecesPerMatch = MaxPieces; o.RefereeWithRules = false; });
    private readonly TestClient _amy, _ben;

    public FloodTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
    }

    private void StartMatch()
    {
        TestClient.QueueMatch(_amy, _ben);
    }

    private List<string> Stored()
    {
        _server.Flush();
        using var store = _server.OpenStore();
        return store.LoadRunningMatches().Single().Pieces.Select(p => p.Id).ToList();
    }

    [Fact]
    public void Spawns_stop_at_the_match_piece_limit_whoever_sends_them()
    {
        StartMatch();
        var armies = Stored().Count;
        var room = MaxPieces - armies;
        Assert.True(room > 2, "the limit leaves room for spawns");
        for (var i = 0; i < room + 5; i++)
        {
            var who = i % 2 == 0 ? _amy : _ben;
            who.Send(new Net_SpawnPiece { MyToken = who.User, Piece = $"GOOP{i + 1} {i % 8}{4 + i % 2} 1" });
        }
        // Each side's own sync covers its own spawns only; the other side's relays to it come after
        // the other's sync, so amy syncs once more.
        _amy.Sync();
        _ben.Sync();
        _amy.Sync();
        Assert.Equal(room, _amy.All<Net_OnSpawnPiece>().Count());
        Assert.Equal(room, _ben.All<Net_OnSpawnPiece>().Count());
        Assert.Equal(MaxPieces, Stored().Count);

        // Moves of the pieces already there still go through.
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = "Pa21 33 0 0" });
        Assert.Equal("Pa21 33 0 0", _ben.Next<Net_OnUpdatePiece>().Piece);
    }

    private int Stored(string from)
    {
        using var store = _server.OpenStore();
        return store.GetConversation("amy", "ben", 1000).Count(l => l.From == from);
    }

    private void Chat(TestClient from, int lines)
    {
        var to = from == _amy ? "ben" : "amy";
        for (var i = 0; i < lines; i++) from.Send(new Net_SendMessage { MyToken = from.User, Message = $"line {i}", FriendUsername = to });
        from.Sync();
    }

    // Lines the server accepted from amy; ben's lines reach amy too, and may still be on their way.
    private int AcceptedFromAmy() => _amy.All<Net_OnSendMessage>().Count(m => m.MyUsername == "amy");

    [Fact]
    public void A_chat_burst_is_cut_at_the_allowance_which_refills_with_time()
    {
        TestClient.MakeFriends(_amy, _ben);
        Chat(_amy, GameServer.ChatBurst + 5);
        Assert.Equal(GameServer.ChatBurst, AcceptedFromAmy());
        Assert.Equal(GameServer.ChatBurst, Stored("amy"));

        // The other side of the conversation has its own allowance.
        Chat(_ben, 3);
        Assert.Equal(3, Stored("ben"));

        _amy.Clear();
        _server.Time.Advance(TimeSpan.FromSeconds(3 / GameServer.ChatLinesPerSecond));
        Chat(_amy, 5);
        Assert.Equal(3, AcceptedFromAmy());

        _amy.Clear();
        _server.Time.Advance(TimeSpan.FromHours(1));
        Chat(_amy, GameServer.ChatBurst + 1);
        Assert.Equal(GameServer.ChatBurst, AcceptedFromAmy());
    }

    [Fact]
    public void Lines_sent_at_a_typing_pace_all_go_through()
    {
        TestClient.MakeFriends(_amy, _ben);
        for (var i = 0; i < 3 * GameServer.ChatBurst; i++)
        {
            Chat(_amy, 1);
            _server.Time.Advance(TimeSpan.FromSeconds(1 / GameServer.ChatLinesPerSecond));
        }
        Assert.Equal(3 * GameServer.ChatBurst, Stored("amy"));
    }

    // A request outside a match, and the answer that shows it was taken.
    public static TheoryData<string> Requests => new() { "27", "29", "7", "14", "12", "20" };

    private static (NetMsg Request, Type Answer) Request(string op, string user) => op switch
    {
        "27" => (new Net_GetArmy { MyToken = user, ArmyName = 0 }, typeof(Net_OnGetArmy)),
        "29" => (new Net_GetAllArmys { MyToken = user }, typeof(Net_OnGetAllArmys)),
        "7" => (new Net_RequestAllFriends { Token = user }, typeof(Net_OnRequestAllFriends)),
        "14" => (new Net_RequestAllFriendRequests { Token = user }, typeof(Net_OnRequestAllFriendRequests)),
        "12" => (new Net_FriendRequest { MyToken = user, FriendUsername = "nobody" }, typeof(Net_OnFriendRequest)),
        _ => (new Net_StartConversation { MyToken = user, FriendUsername = "nobody" }, typeof(Net_OnStartConversation)),
    };

    private int Answered(TestClient c, string op, int requests)
    {
        var (request, answer) = Request(op, c.User!);
        c.Clear();
        for (var i = 0; i < requests; i++) c.Send(request);
        c.Sync();
        return c.Inbox.Count(m => m.GetType() == answer);
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_burst_of_requests_is_cut_at_the_allowance_and_others_are_answered_meanwhile(string op)
    {
        // The login took one.
        Assert.Equal(_server.Options.RequestBurst - 1, Answered(_amy, op, _server.Options.RequestBurst + 40));
        // Another connection has its own allowance.
        Assert.Equal(3, Answered(_ben, op, 3));
        _server.Time.Advance(TimeSpan.FromSeconds(5 / _server.Options.RequestsPerSecond));
        Assert.Equal(5, Answered(_amy, op, 10));
        // The cut is logged at the rate refusals are, not line by line.
        Assert.True(_server.Logs.Lines.Count(l => l.Text.Contains("requests too fast")) <= GameServer.RefusalsInFullPerConnection);
    }

    [Fact]
    public void Play_in_a_match_is_not_held_back_by_the_allowance()
    {
        StartMatch();
        var moves = new[] { "Pa21 33 0 0", "Pa21 34 0 0" };
        for (var i = 0; i < 2 * _server.Options.RequestBurst; i++)
            _amy.Send(new Net_UpdatePieceCooldown { MyToken = "amy", Piece = "Bi13", cooldownCount = 0, action = 0 });
        _amy.Send(new Net_UpdatePiece { MyToken = "amy", Piece = moves[0] });
        Assert.Equal(moves[0], _ben.Next<Net_OnUpdatePiece>().Piece);
        Assert.Single(_amy.PieceList(), p => p.StartsWith("Pa21 33 "));
    }
}
