/*
 * Checks the JSON form of messages in both directions. The text from MessageJson.Write is parsed
 * with JsonDocument and inspected key by key, while MessageJson.Read gets either hand-written text
 * or Write's own output. The round trip takes its messages from Samples, which finds, fills and
 * compares them by reflection, so a new message class joins that test without a change here.
 */
using System.Text.Json;
using Tenrank.Frames;

namespace Tenrank.Protocol.Tests;

public sealed class MessageJsonTests
{
    [Fact]
    public void A_message_prints_as_class_and_fields_in_wire_order()
    {
        // AddTicks(17) adds 17 steps of 100 ns, or 0.0000017 s, so the expected text needs all
        // seven decimals; cutting to milliseconds would fail.
        var msg = new Net_OnSendMessage
        {
            Message = new Message { message = "hi", TimeSent = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(17), friendName = null },
            Friend = null,
            MyUsername = "ann",
        };
        using var doc = JsonDocument.Parse(MessageJson.Write(msg));
        var root = doc.RootElement;
        Assert.Equal("Net_OnSendMessage", root.GetProperty("class").GetString());
        var fields = root.GetProperty("fields");
        // Compares sequences, so the order counts as well as the names. OP was not set above: it
        // comes with the new instance and prints after the class's own members.
        Assert.Equal(new[] { "Message", "Friend", "MyUsername", "OP" }, fields.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("Friend").ValueKind);
        Assert.Equal(19, fields.GetProperty("OP").GetInt32());
        var line = fields.GetProperty("Message");
        Assert.Equal("Message", line.GetProperty("class").GetString());
        var sent = line.GetProperty("fields").GetProperty("TimeSent");
        Assert.Equal("2025-01-02T03:04:05.0000017", sent.GetProperty("datetime").GetString());
        Assert.Equal("Utc", sent.GetProperty("kind").GetString());
    }

    [Fact]
    public void Lists_print_as_arrays()
    {
        // The null entry must keep its place, so the array has length 2 and its second element is
        // a JSON null.
        var msg = new Net_OnRequestAllFriends { Friends = [new Account { Username = "bob", IsOnline = true }, null] };
        using var doc = JsonDocument.Parse(MessageJson.Write(msg));
        var friends = doc.RootElement.GetProperty("fields").GetProperty("Friends");
        Assert.Equal(2, friends.GetArrayLength());
        Assert.Equal("bob", friends[0].GetProperty("fields").GetProperty("Username").GetString());
        Assert.True(friends[0].GetProperty("fields").GetProperty("IsOnline").GetBoolean());
        Assert.Equal(JsonValueKind.Null, friends[1].ValueKind);
    }

    [Theory]
    [MemberData(nameof(Samples.MessageTypeData), MemberType = typeof(Samples))]
    public void Every_message_reads_back_from_its_json(string name)
    {
        var msg = (NetMsg)Samples.Filled(Samples.MessageType(name));
        Samples.AssertEqual(msg, MessageJson.Read(MessageJson.Write(msg)));
    }

    [Fact]
    public void Left_out_fields_keep_defaults_and_the_op_code_of_the_class()
    {
        // The whole "fields" object is absent here, not merely empty, and IsType demands exactly
        // this class.
        var msg = Assert.IsType<Net_GetRanking>(MessageJson.Read("""{"class": "Net_GetRanking"}"""));
        Assert.Null(msg.Token);
        Assert.Equal(NetOP.GetRanking, msg.OP);
    }

    [Theory]
    [InlineData("""{"class": "Net_Nothing"}""", "unknown class")]
    [InlineData("""{"class": "Account"}""", "not a message")]
    [InlineData("""{"class": "Net_GetRanking", "fields": {"Tokn": "a"}}""", "no field")]
    [InlineData("""{"class": "Net_GetRanking", "fields": {"Token": 5}}""", "expected text")]
    [InlineData("""{"class": "Net_OnGetRanking", "fields": {"Ranking": "high"}}""", "Ranking")]
    [InlineData("""{"class": "Net_OnGetConversation", "fields": {"message": {"class": "Game"}}}""", "expected a Message")]
    [InlineData("""{"class": "Net_OnGetConversation", "fields": {"message": {"class": "Message", "fields": {"TimeSent": {"datetime": "yesterday"}}}}}""", "date-time")]
    public void Json_that_is_no_message_is_refused(string json, string reason)
    {
        // Assert.Throws accepts FormatException itself and no derived type, so a JSON library
        // exception that leaked out would fail. The reason is a case-sensitive fragment of the
        // message.
        var e = Assert.Throws<FormatException>(() => MessageJson.Read(json));
        Assert.Contains(reason, e.Message);
    }
}
