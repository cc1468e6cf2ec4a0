using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;
using static Tenrank.Tests.Match.TwoDeviceTests;

namespace Tenrank.Tests.Match;

/// <summary>
/// The end of a ranked match and its rematch between two devices (each the real client) on the
/// real server: White's rook takes Black's king at once, both banners show why and the ranking the
/// server computed, and Black's rematch offer is answered on White's device.
/// </summary>
[Collection("match")]
public sealed class RematchTwoDeviceTests : IDisposable
{
    // A king and a rook each: White's rook on 70 faces Black's king on 79 (Black's army stands turned).
    private const string Army = "Ki 00 1,R1 70 1";

    private readonly string _db = Path.Combine(Path.GetTempPath(), "tenrank-rematch-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly EmbeddedServer _server;

    public RematchTwoDeviceTests()
    {
        _server = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = _db, PasswordIterations = 1000 }, NullLoggerFactory.Instance);
    }

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    private (Func<string, string> White, Func<string, string> Black) KingTaken(string first, string second)
    {
        var (white, black) = StartMatch(first, second, _server.Port, Army, pieces: 4);
        white("tap 70");
        white("tap 79");
        Until(white, black, () => white("text Rating").StartsWith("Ranking ", StringComparison.Ordinal)
            && black("text Rating").StartsWith("Ranking ", StringComparison.Ordinal), "both results from the server");
        return (white, black);
    }

    // What White's device does with Black's offer, and what both devices show afterwards.
    [Theory]
    [InlineData("accept")]
    [InlineData("decline")]
    [InlineData("leave")]
    public void The_banners_show_the_servers_ranking_and_a_rematch_is_answered_through_the_server(string answer)
    {
        var (white, black) = KingTaken(answer + "wh", answer + "bl");
        var whiteName = white("me");
        var blackName = black("me");
        Assert.Equal(("VICTORY", "You took " + blackName + "'s king", "Ranking 1016 (+16)"),
            (white("banner"), white("text Reason"), white("text Rating")));
        Assert.Equal(("DEFEAT", "Your king was taken", "Ranking 984 (-16)"),
            (black("banner"), black("text Reason"), black("text Rating")));

        black("click RematchButton");
        Until(white, black, () => white("text RematchLine") == blackName + " offers a rematch", "the offer on White's banner");
        Assert.Equal("Waiting for " + whiteName + "...", black("text RematchLine"));

        switch (answer)
        {
            case "accept":
                white("click RematchAccept");
                // The same two again, colours swapped, with the rankings the server now keeps.
                Until(white, black, () => black("color") == "White" && white("color") == "Black"
                    && white("pieces") == "4" && black("pieces") == "4" && white("settled") == "yes" && black("settled") == "yes",
                    "the rematch on both boards");
                Assert.Equal(("984", "1016"), (black("text MyRanking"), white("text MyRanking")));
                Assert.Equal(("White", "White"), (white("turn"), black("turn")));
                break;
            case "decline":
                white("click RematchDecline");
                Until(white, black, () => black("text RematchLine") == whiteName + " declined the rematch", "the refusal");
                break;
            case "leave":
                white("click ggButton");
                Until(white, black, () => white("scene") == "menu" && black("text RematchLine") == "No rematch: " + whiteName + " has gone",
                    "the offer lapsed");
                break;
        }
    }
}
