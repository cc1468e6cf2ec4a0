using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Protocol;
using Tenrank.Server.Armies;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>A match grain's one-match server taking a match up from the store after the node that ran it died.</summary>
public sealed class HostedMatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-hosted-").FullName;
    private readonly SqliteStore _store;

    public HostedMatchTests() => _store = new SqliteStore(Path.Combine(_dir, "hosted.db"));

    public void Dispose()
    {
        _store.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Outbox : IOutbox
    {
        public List<(int Connection, NetMsg Message)> Sent { get; } = [];
        public void Send(int connection, NetMsg message) => Sent.Add((connection, message));
        public bool Fits(NetMsg message) => true;
        public void Close(int connection) { }
    }

    // Amy (White, Pa21 on 31) and Ben with the starting army, as stored at rest with one side on turn;
    // "prince": the last stored action was a prince's, whose second step may still be owed.
    public static TheoryData<string, string, string, string, bool> Reports => new()
    {
        { "White", "", "amy", "Pa21 33 0 2", true },
        { "White", "", "amy", "Pa21 35 0 0", false },
        { "Black", "", "amy", "Pa21 33 0 2", false },
        { "Black", "", "ben", "Pa36 56 0 2", true },
        // Rule-free then: what the rules would refuse is taken.
        { "White", "prince", "amy", "Pa21 35 0 0", true },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_match_taken_up_at_rest_is_refereed_by_the_rules_again(string turn, string last, string who, string move, bool legal)
    {
        var stored = new Match
        {
            Id = 7, White = "amy", Black = "ben", WhiteRanking = 1000, BlackRanking = 1000, Ranked = true,
            WhiteTime = 600, BlackTime = 600, Turn = turn,
            Pieces = MatchComposer.Compose("amy", ArmyRules.DefaultArmy, "ben", ArmyRules.DefaultArmy),
        };
        if (last == "prince") stored.LastAction = new LastAction("amy", "Pr99", "22", false, DateTimeOffset.UtcNow);
        var outbox = new Outbox();
        var server = GameServer.HostMatch(new ServerOptions(), _store, outbox, TimeProvider.System, NullLogger.Instance, _ => { });
        server.ResumeHosted(stored, whiteHere: true, blackHere: true);

        server.HostedMessage(who, new Net_UpdatePiece { MyToken = who, Piece = move });

        var (mine, theirs) = who == "amy" ? (GameServer.WhiteConnection, GameServer.BlackConnection) : (GameServer.BlackConnection, GameServer.WhiteConnection);
        Assert.Equal(legal, outbox.Sent.Any(s => s.Connection == theirs && s.Message is Net_OnUpdatePiece));
        // A refused report gets its sender the match as it stands.
        Assert.Equal(!legal, outbox.Sent.Any(s => s.Connection == mine && s.Message is Net_OnGetGame));
    }
}
