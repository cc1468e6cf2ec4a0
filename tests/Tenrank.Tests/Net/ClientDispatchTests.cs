/*
 * Checks how the client turns incoming messages into handler calls. Handlers holds the expected
 * route for each op code and ClassOfOp finds the message classes by reflection, so the routing
 * tests can cross the two tables. Each test that needs a client builds its own connected NetRig
 * and records what the Dispatched event reports. One hands messages straight to OnData; the others
 * send them from the server side and then advance frames, since the client takes events off the
 * network only while a frame runs.
 */
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

public sealed class ClientDispatchTests
{
    // Op code → handler, as the connection's dispatch table gives it.
    private static readonly Dictionary<byte, string> Handlers = new()
    {
        [0] = "UnexpectedNetOp",
        [2] = "OnCreateAccount", [4] = "OnLoginRequest",
        [6] = "OnAddFriend", [8] = "OnRequestAllFriends", [10] = "OnRemoveFriend", [11] = "FriendUpdate",
        [13] = "OnFriendRequest", [15] = "OnRequestAllFriendRequests", [16] = "OnRemoveFriendRequest",
        [19] = "OnSendMessage", [28] = "OnGetArmy", [30] = "OnGetAllArmys",
        [33] = "OnRequestGameWithFriend", [35] = "OnJoinGameWithFriend", [37] = "OnStartGameWithFriend",
        [39] = "OnGetGame", [41] = "OnUpdatePiece", [43] = "OnChangeTurn", [45] = "OnSpawnPiece",
        [48] = "ReconnectToGame", [54] = "OnForfeit", [55] = "OpponentDisconnect", [57] = "OnOpponentReconnect",
        [59] = "OnDisconnectTime", [61] = "OnJoinQueue", [64] = "OnGetRanking", [68] = "OnDeclineGameInvite",
        [70] = "OnUpdatePieceCantMove", [71] = "VersionCheck", [72] = "LoginDisconnect",
        [73] = "OnMatchResult", [75] = "OnOfferRematch", [77] = "OnAnswerRematch",
    };

    /// <summary>
    /// One instance of every concrete NetMsg subclass is created just to read the code its
    /// constructor sets, so each class needs a parameterless constructor. ToDictionary throws on a
    /// repeated key: two classes with the same code fail every test here.
    /// </summary>
    private static readonly Dictionary<byte, Type> ClassOfOp = typeof(NetMsg).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(NetMsg)) && !t.IsAbstract)
        .ToDictionary(t => ((NetMsg)Activator.CreateInstance(t)!).OP);

    /// <summary>
    /// Sorted by name, so the order of the cases does not hang on the order reflection returns the
    /// types.
    /// </summary>
    public static TheoryData<string> MessageClasses()
    {
        var data = new TheoryData<string>();
        foreach (var t in ClassOfOp.Values.OrderBy(t => t.Name)) data.Add(t.Name);
        return data;
    }

    private static NetMsg Make(string className) =>
        (NetMsg)Activator.CreateInstance(ClassOfOp.Values.Single(t => t.Name == className))!;

    [Fact]
    public void Every_op_code_reaches_its_handler_and_no_other_code_reaches_any()
    {
        using var rig = new NetRig().Connected();
        var seen = new List<(byte Op, string Handler)>();
        rig.Client.Dispatched += (m, h) => seen.Add((m.OP, h));

        // The counter is an int because a byte would wrap from 255 to 0 and the loop would never
        // end.
        for (var op = 0; op <= 255; op++)
        {
            var code = (byte)op;
            // Codes without a class of their own are tried with a bare NetMsg carrying the code.
            var msg = ClassOfOp.TryGetValue(code, out var t) ? (NetMsg)Activator.CreateInstance(t)! : new NetMsg { OP = code };
            seen.Clear();
            rig.Client.OnData(0, 0, 0, msg);
            if (Handlers.TryGetValue(code, out var expected))
                Assert.Equal(new[] { (code, expected) }, seen);
            else
                Assert.Empty(seen);
        }
    }

    [Theory]
    [MemberData(nameof(MessageClasses))]
    public void A_message_from_the_wire_is_decoded_and_routed_by_its_code(string className)
    {
        using var rig = new NetRig().Connected();
        var seen = new List<string>();
        rig.Client.Dispatched += (_, h) => seen.Add(h);
        var msg = Make(className);

        rig.Send(msg);
        // One frame is enough, as a single message is waiting.
        rig.Frames(1);

        if (Handlers.TryGetValue(msg.OP, out var expected)) Assert.Equal(new[] { expected }, seen);
        else Assert.Empty(seen);
    }

    [Theory]
    [InlineData(NetOP.OnLoginRequest)]   // an answer class under another answer's code
    [InlineData(NetOP.VersionCheck)]
    [InlineData(NetOP.None)]
    public void A_message_under_a_code_that_is_not_its_own_is_dropped(byte wrongOp)
    {
        using var rig = new NetRig().Connected();
        var seen = new List<string>();
        rig.Client.Dispatched += (_, h) => seen.Add(h);

        // The initializer runs after the constructor, so wrongOp replaces the class's own code
        // while the payload stays that of an account answer.
        rig.Send(new Net_OnCreateAccount { OP = wrongOp, Success = 1, Information = "x" });
        rig.Frames(1);

        // Op 0 is the bare code: it is only logged, whatever class carries it.
        Assert.Equal(wrongOp == NetOP.None ? new[] { "UnexpectedNetOp" } : Array.Empty<string>(), seen);
        // Had the account answer been handled, its text "x" could have reached the status line.
        Assert.Equal("Connected!", rig.Status);
    }

    [Fact]
    public void One_event_is_handled_per_frame_and_a_burst_is_worked_off_over_as_many_frames()
    {
        using var rig = new NetRig().Connected();
        var seen = new List<int>();
        rig.Client.Dispatched += (m, _) => seen.Add(((Net_OnGetRanking)m).Ranking);

        foreach (var r in new[] { 10, 20, 30 }) rig.Send(new Net_OnGetRanking { Ranking = r });

        var afterEachFrame = new List<int>();
        // Three messages but four frames: the counts 1, 2, 3, 3 show that the extra frame handles
        // nothing twice.
        for (var i = 0; i < 4; i++)
        {
            rig.Frames(1);
            afterEachFrame.Add(seen.Count);
        }
        Assert.Equal(new[] { 1, 2, 3, 3 }, afterEachFrame);
        Assert.Equal(new[] { 10, 20, 30 }, seen);
    }

    [Fact]
    public void A_frame_that_does_not_decode_is_dropped_and_the_next_one_is_handled()
    {
        using var rig = new NetRig().Connected();
        var seen = new List<string>();
        rig.Client.Dispatched += (_, h) => seen.Add(h);

        rig.DrainServer();
        // The garbage has the full frame length, so its content is at fault and not its size.
        var garbage = new byte[Frame.Size];
        garbage[0] = 0x00; garbage[1] = 0x05; garbage[2] = 0xff; garbage[17] = 0x42;
        Assert.True(rig.Server.Send(rig.ServerConnectionId, garbage));
        rig.Send(new Net_OnGetRanking { Ranking = 5 });

        // The undecodable frame uses up this frame's one event, so the ranking is handled only in
        // the next.
        rig.Frames(1);
        Assert.Empty(seen);
        rig.Frames(1);
        Assert.Equal(new[] { "OnGetRanking" }, seen);
        Assert.Equal(1, rig.OpenEndpoints);
    }

    /// <summary>
    /// Anything but a single digit from 0 to 4 gives 0, null included, so a caller cannot tell "0"
    /// from unreadable text. The " 1" case shows that blanks are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    [InlineData("4", 4)]
    [InlineData("5", 0)]
    [InlineData("10", 0)]
    [InlineData(" 1", 0)]
    [InlineData("-1", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ConvertStringToByte_reads_only_0_to_4(string? text, byte expected) =>
        Assert.Equal(expected, Client.ConvertStringToByte(text));
}
