namespace Tenrank.Protocol.Tests;

/// <summary>Streams of a standard writer that gives type information only when needed: the catalogue knows what the stream leaves out.</summary>
public sealed class LeanStreamTests
{
    public static IEnumerable<object[]> Forms =>
        Samples.MessageTypes.SelectMany(t => new[] { new object[] { t.Name, false }, new object[] { t.Name, true } });

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_message_reads_back_whole_with_bare_or_typed_primitives(string type, bool typedPrimitives)
    {
        var sent = (NetMsg)Samples.Filled(Samples.MessageType(type));
        var stream = LeanStreamWriter.Write(sent, typedPrimitives);
        Assert.True(stream.Length <= Frame.Size, $"{stream.Length} bytes");
        Assert.True(Frame.TryDecode(stream, out var read, out var reason), reason);
        Samples.AssertEqual(sent, read);
    }

    [Fact]
    public void A_list_of_accounts_reuses_the_first_account_description()
    {
        var sent = new Net_OnRequestAllFriends
        {
            Friends = [new Account { Username = "ann", IsOnline = true, Ranking = 1200 }, null, new Account { Username = "bob", SelectedArmy = 3, Losses = 8 }],
        };
        var stream = LeanStreamWriter.Write(sent);
        // The class name appears in the array's element type and in the first account's record 3
        // only: the second account is a record 1.
        var name = "Account"u8.ToArray();
        Assert.Equal(2, Enumerable.Range(0, stream.Length - name.Length).Count(i => stream.AsSpan(i, name.Length).SequenceEqual(name) && stream[i - 1] == name.Length));
        Assert.True(Frame.TryDecode(stream, out var read, out var reason), reason);
        Samples.AssertEqual(sent, read);
    }

    [Fact]
    public void A_stream_that_fits_neither_form_is_refused_with_the_reason_of_the_first()
    {
        var stream = LeanStreamWriter.Write(new Net_GetArmy { ArmyName = 0, MyToken = "ann" });
        // without its end record
        Assert.False(Frame.TryDecode(stream.AsSpan(0, stream.Length - 1), out var read, out var reason));
        Assert.Null(read);
        Assert.True(reason!.Contains("ends early", StringComparison.Ordinal), reason);
    }
}
