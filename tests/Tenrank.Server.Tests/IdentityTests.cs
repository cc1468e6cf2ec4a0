/*
 * Sends requests under a name the connection has no right to use and checks that they leave no
 * trace. The constructor first builds something worth damaging: cat's unanswered friend request to
 * ben and a running match between ben and dan, while amy stays idle. Each test takes a State()
 * snapshot, sends its forged requests and passes the snapshot to AssertNothingHappened, which
 * looks for stray messages and compares it with a fresh one. The snapshot has to come before the
 * first forged send, or a change would be in both and go unseen.
 */
using System.Text;
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>
/// Requests before a login, and requests naming another user than the one logged in, change
/// nothing and get no answer, whatever they ask.
/// </summary>
public sealed class IdentityTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly TestClient _amy, _ben, _cat, _dan;

    public IdentityTests()
    {
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        _cat = _server.Register("cat");
        _dan = _server.Register("dan");
        // Left unanswered on purpose: the forged accept and remove requests in ben's name then
        // refer to a request that really exists, so obeying one would change the store.
        _cat.Send(new Net_FriendRequest { MyToken = "cat", FriendUsername = "ben" });
        _ben.Next<Net_OnFriendRequest>();
        _ben.Send(new Net_JoinQueue { MyToken = "ben" });
        _dan.Send(new Net_JoinQueue { MyToken = "dan" });
        // The first answer only confirms that ben is queued; the second carries the pairing. Only
        // ben and dan have queued, so dan is the opponent.
        Assert.True(_ben.Next<Net_OnJoinQueue>().success);
        var found = _ben.Next<Net_OnJoinQueue>();
        Assert.True(found.FoundOpponent);
        // Sync comes before Clear so that setup messages still on their way are dropped too. One
        // arriving later would fail the empty-inbox checks.
        foreach (var c in new[] { _amy, _ben, _cat, _dan }) { c.Sync(); c.Clear(); }
    }

    public void Dispose()
    {
        foreach (var c in new[] { _amy, _ben, _cat, _dan }) c.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Each value is a factory because the test supplies the name: "ben" in two theories, an odd
    /// token in the third. Odd_tokens_are_refused looks up four entries by their literal key, so
    /// renaming one of those here breaks it.
    /// </summary>
    private static readonly Dictionary<string, Func<string?, NetMsg>> Forged = new()
    {
        ["63 ranking"] = t => new Net_GetRanking { Token = t },
        ["12 friend request"] = t => new Net_FriendRequest { MyToken = t, FriendUsername = "amy" },
        ["5 accept friend"] = t => new Net_AddFriend { MyToken = t, FriendUsername = "cat" },
        ["9 remove friend"] = t => new Net_RemoveFriend { MyToken = t, FriendUsername = "cat" },
        ["17 remove request"] = t => new Net_RemoveFriendRequest { MyToken = t, FriendUsername = "cat" },
        ["7 friends"] = t => new Net_RequestAllFriends { Token = t },
        ["14 requests"] = t => new Net_RequestAllFriendRequests { Token = t },
        ["18 chat"] = t => new Net_SendMessage { MyToken = t, Message = "hi", FriendUsername = "cat" },
        ["20 conversation"] = t => new Net_StartConversation { MyToken = t, FriendUsername = "cat" },
        ["22 conversations"] = t => new Net_RequestAllConversations { Token = t },
        ["24 history"] = t => new Net_GetConversation { MyToken = t, FriendUsername = "cat" },
        ["29 armies"] = t => new Net_GetAllArmys { MyToken = t },
        ["27 army"] = t => new Net_GetArmy { MyToken = t, ArmyName = 0 },
        ["26 select"] = t => new Net_SaveArmy { MyToken = t, ArmyName = 3 },
        ["31 save"] = t => new Net_SaveArmyPieces { MyToken = t, ArmyName = 0, Pieces = ["Ki 00 1"] },
        ["46 delete"] = t => new Net_DeleteArmy { MyToken = t, ArmyName = 0 },
        ["60 queue"] = t => new Net_JoinQueue { MyToken = t },
        ["62 leave queue"] = t => new Net_LeaveQueue { MyToken = t },
        ["32 invite"] = t => new Net_RequestGameWithFriend { MyToken = t, FriendUsername = "cat" },
        ["34 accept invite"] = t => new Net_JoinGameWithFriend { MyToken = t, FriendUsername = "cat" },
        ["67 decline invite"] = t => new Net_DeclineGameInvite { MyToken = t, FriendName = "cat" },
        ["36 start"] = t => new Net_StartGameWithFriend { MyToken = t },
        ["38 game"] = t => new Net_GetGame { MyToken = t },
        ["40 move"] = t => new Net_UpdatePiece { MyToken = t, Piece = "Pa18 13 0 0" },
        ["69 act"] = t => new Net_UpdatePieceCantMove { MyToken = t, Piece = "Pa18 12 1 0" },
        ["44 spawn"] = t => new Net_SpawnPiece { MyToken = t, Piece = "Queen5 17 1" },
        ["42 turn"] = t => new Net_ChangeTurn { MyToken = t, Turn = "Black", Player1Time = 1, Player2Time = 1 },
        ["49 delete piece"] = t => new Net_DeletePiece { MyToken = t, Piece = "Ki10" },
        ["50 owner"] = t => new Net_ChangePieceOwner { MyToken = t, Piece = "Q14" },
        ["51 cooldown"] = t => new Net_UpdatePieceCooldown { MyToken = t, Piece = "Q14", cooldownCount = 3, action = 1 },
        ["52 win"] = t => new Net_Wins { winner = t },
        ["53 forfeit"] = t => new Net_Forfeit { loser = t },
        ["56 rejoin"] = t => new Net_OpponentReconnect { token = t },
        ["58 times"] = t => new Net_DisconnectTime { token = t, Player1Time = 1, Player2Time = 1 },
    };

    /// <summary>
    /// Must stay below Forged: static fields are initialised in textual order, and Forged would
    /// still be null above it. A new entry there joins both theories that use this list.
    /// </summary>
    public static readonly TheoryData<string> Requests = new(Forged.Keys);

    private string State()
    {
        // Pending writes must reach the database before the second store opened below reads it;
        // otherwise two snapshots could differ, or agree, by timing alone.
        _server.Flush();
        var sb = new StringBuilder();
        using var store = _server.OpenStore();
        foreach (var u in new[] { "amy", "ben", "cat", "dan" })
        {
            sb.AppendLine($"{store.FindAccount(u)} friends:{string.Join(',', store.GetFriends(u))} requests:{string.Join(',', store.GetFriendRequests(u))} talks:{string.Join(',', store.GetConversationPartners(u))}");
            foreach (var slot in store.GetArmySlots(u)) sb.AppendLine($"  army {slot}: {string.Join(',', store.GetArmy(u, slot)!)}");
        }
        // Only running matches are listed, so a forged win or forfeit that ended ben's match would
        // show up as a missing line.
        foreach (var m in store.LoadRunningMatches())
            sb.AppendLine($"match {m.Id} {m.Turn} {m.WhiteTime} {m.BlackTime}: {string.Join(',', m.Pieces.Select(p => p.ToGameString() + p.Alive))}");
        sb.AppendLine(_server.Loop.Counts(TestServer.Wait).ToString());
        return sb.ToString();
    }

    /// <summary>
    /// The sender syncs first, so the server has dealt with the forged requests before the other
    /// inboxes and the state are examined.
    /// </summary>
    private void AssertNothingHappened(string before, TestClient sender)
    {
        sender.Sync();
        Assert.Empty(sender.Inbox);
        foreach (var c in new[] { _ben, _cat, _dan })
        {
            c.Sync();
            Assert.Empty(c.Inbox);
        }
        Assert.Equal(before, State());
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Before_login_nothing_is_done(string request)
    {
        var before = State();
        using var stranger = _server.Connect();
        // The greeting every new connection gets is taken out here, because the sender's inbox
        // must be empty at the end.
        stranger.Next<Net_VersionCheck>();
        stranger.Send(Forged[request]("ben"));
        AssertNothingHappened(before, stranger);
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Another_users_name_is_refused(string request)
    {
        var before = State();
        _amy.Send(Forged[request]("ben"));
        AssertNothingHappened(before, _amy);
    }

    /// <summary>
    /// Besides null and empty, these are near misses of "ben": other case, a trailing space and an
    /// overlong run of b. They would pass if names were trimmed or compared without regard to case.
    /// </summary>
    public static readonly TheoryData<string?> OddTokens = new() { null, "", "BEN", "ben ", new string('b', 400) };

    [Theory]
    [MemberData(nameof(OddTokens))]
    public void Odd_tokens_are_refused(string? token)
    {
        var before = State();
        // Ben is logged in and sends these himself, so the token is the only thing wrong. One
        // check covers all four requests, so a failure does not tell which of them got through.
        foreach (var request in new[] { "53 forfeit", "31 save", "40 move", "12 friend request" })
            _ben.Send(Forged[request](token));
        AssertNothingHappened(before, _ben);
    }
}
