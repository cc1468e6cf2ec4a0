/*
 * Checks the lobby's plain text and colour rules: chat times, presence colours and the names of
 * list entries. Each test calls a static function with fixed input and compares the result,
 * without a stage, a client or the rig. The time zone and culture are passed in, so the results
 * don't follow the machine's own settings.
 */
using System.Globalization;
using Tenrank.Engine;
using Tenrank.Lobby;

namespace Tenrank.Tests.Lobby;

public sealed class LobbyTextTests
{
    private static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;
    /// <summary>
    /// A fixed offset without daylight saving, so 13:05 universal time is 15:05 here on any date.
    /// </summary>
    private static readonly TimeZoneInfo Plus2 = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");

    /// <summary>
    /// The culture decides between the 12 and 24 hour clock, and the day half is dropped: 15:05
    /// becomes "3:05" in en-US but "15:05" in de-DE. Midnight in en-US is "12:00", not "0:00".
    /// </summary>
    [Theory]
    [InlineData("en-US", 15, 5, "UTC", "3:05")]
    [InlineData("en-US", 9, 41, "UTC", "9:41")]
    [InlineData("en-US", 0, 0, "UTC", "12:00")]
    [InlineData("en-US", 13, 5, "plus2", "3:05")]
    [InlineData("de-DE", 15, 5, "UTC", "15:05")]
    [InlineData("en-GB", 15, 5, "UTC", "15:05")]
    public void Send_time_shows_as_local_short_time_without_day_half(string culture, int hour, int minute, string zone, string expected)
    {
        // The 30 seconds are there to show that they are left out of the text.
        var sent = new DateTime(2026, 3, 14, hour, minute, 30, DateTimeKind.Utc);
        var tz = zone == "UTC" ? Utc : Plus2;
        Assert.Equal(expected, ChatTime.Format(sent, tz, CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Send_time_without_a_kind_is_read_as_universal_time()
    {
        // Read as universal time, 13:05 becomes 15:05 in the plus2 zone and shows as "3:05". Taken
        // as already local it would show "1:05".
        var unspecified = new DateTime(2026, 3, 14, 13, 5, 0, DateTimeKind.Unspecified);
        Assert.Equal("3:05", ChatTime.Format(unspecified, Plus2, CultureInfo.GetCultureInfo("en-US")));
    }

    /// <summary>
    /// Being in a game wins over the queue, and both win over the online flag, even when that flag
    /// is false. Grey is left for the case where all three are false.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0, 255, 0)]
    [InlineData(true, true, false, 255, 0, 0)]
    [InlineData(true, false, true, 255, 235, 4)]
    [InlineData(false, true, false, 255, 0, 0)]
    [InlineData(false, false, true, 255, 235, 4)]
    [InlineData(true, true, true, 255, 0, 0)]
    [InlineData(false, false, false, 128, 128, 128)]
    public void Listed_presence_colour_takes_game_then_queue_then_online(bool online, bool game, bool queue, byte r, byte g, byte b)
    {
        Assert.Equal(new Rgba(r, g, b, 255), Presence.ListedColor(online, game, queue));
    }

    /// <summary>
    /// The reverse of the listed colours: presence is recovered from the mark's colour alone, so a
    /// colour changed on one side must change on the other too. White is none of the four and gives
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 255, PresenceKind.InGame)]
    [InlineData(255, 235, 4, 255, PresenceKind.InQueue)]
    [InlineData(0, 255, 0, 255, PresenceKind.Online)]
    [InlineData(128, 128, 128, 255, PresenceKind.Offline)]
    [InlineData(255, 255, 255, 255, PresenceKind.Unknown)]
    public void Presence_is_read_back_from_the_mark(byte r, byte g, byte b, byte a, PresenceKind expected)
    {
        Assert.Equal(expected, Presence.Classify(new Rgba(r, g, b, a)));
    }

    /// <summary>
    /// User names may contain or end in the suffix. "friendconversation" is stored with a second
    /// "conversation" behind it, and just that last one may come off.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("requester", "requester")]
    [InlineData("conversationalist", "conversationalist")]
    [InlineData("friendconversation", "friendconversation")]
    [InlineData("conversation", "conversation")]
    public void Partner_name_survives_the_conversation_suffix(string user, string expected)
    {
        Assert.Equal(expected, LobbyNames.PartnerOf(LobbyNames.Conversation(user)));
    }

    /// <summary>
    /// Replacing every "request" in "requesterrequest" would leave "er"; taking off the end leaves
    /// "requester". A name without the suffix, or a null name, gives null.
    /// </summary>
    [Theory]
    [InlineData("requester" + "request", "request", "requester")]
    [InlineData("friendrequest" + "request", "request", "friendrequest")]
    [InlineData("alice", "request", null)]
    [InlineData(null, "request", null)]
    public void Only_the_trailing_suffix_is_taken_off(string? name, string suffix, string? expected)
    {
        Assert.Equal(expected, LobbyNames.WithoutSuffix(name, suffix));
    }
}
