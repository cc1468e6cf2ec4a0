/*
 * Runs a real server over a store whose match writes can be held back, and checks that a finished
 * match counts at once. The single test has ben lose to amy, log in again and lose once more while
 * nothing of the first result has reached the store. The rankings the clients are told must
 * already build on each other. Only then is the gate opened, and the stored accounts must show the
 * sum of both matches.
 */
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>
/// A match's end reaches the store moments after the server decided it. A player who logs in again
/// in between, or plays on, stands where the result put them, not where the store still has them.
/// </summary>
public sealed class UnstoredResultTests : IDisposable
{
    /// <summary>
    /// Set by the store factory handed to TestServer in the constructor, hence nullable and read
    /// with "!" once the server is up.
    /// </summary>
    private HeldWrites? _held;
    private readonly TestServer _server;
    private readonly TestClient _amy;

    public UnstoredResultTests()
    {
        _server = new TestServer(store: s => _held = new HeldWrites(s));
        _amy = _server.Register("amy");
    }

    /// <summary>
    /// Release comes first: if an assertion fails while writes are held, the server would otherwise
    /// shut down with a match write still waiting at the gate.
    /// </summary>
    public void Dispose()
    {
        _held!.Release();
        _amy.Dispose();
        _server.Dispose();
    }

    /// <summary>Ben, on a connection of his own, queues against amy and surrenders; returns the result amy is told.</summary>
    private Net_OnMatchResult BenLoses(TestClient ben)
    {
        TestClient.QueueMatch(_amy, ben);
        ben.Send(new Net_Forfeit { loser = "ben" });
        return _amy.Next<Net_OnMatchResult>();
    }

    [Fact]
    public void A_login_and_the_next_result_start_from_the_last_result_before_it_is_stored()
    {
        var ben = _server.Register("ben");
        // Closed before the first match begins, so neither result can slip into the store early.
        _held!.Hold();
        var first = BenLoses(ben);
        // The winner gains what the loser drops, 16 points each way. Amy is expected as player 1
        // and ben as player 2.
        Assert.Equal((1016, 984), (first.Player1Ranking, first.Player2Ranking));
        ben.Dispose();
        // Waits until amy alone is online, so the login below is a fresh one and does not meet
        // ben's old connection.
        _server.AwaitOnline(1);

        using var back = TestClient.LogIn(_server.Port, "ben");
        back.Send(new Net_GetRanking { Token = "ben" });
        // The store still holds ben's ranking from before the match, so 984 can only come from
        // what the server remembers.
        Assert.Equal(984, back.Next<Net_OnGetRanking>().Ranking);

        var second = BenLoses(back);
        // The winner goes first. Starting from the stored rankings instead would merely give 1016
        // and 984 a second time.
        var (amy, ben2) = Elo.Update(1016, 984);
        Assert.Equal((amy, ben2), (second.Player1Ranking, second.Player2Ranking));

        // The gate must open before the flush, or the flush could be stuck behind the held write
        // until its time limit.
        _held.Release();
        _server.Flush();
        using var store = _server.OpenStore();
        // Wins and losses show that both held results were written, not just the later one.
        Assert.Equal((amy, 2, 0), (store.FindAccount("amy")!.Ranking, store.FindAccount("amy")!.Wins, store.FindAccount("amy")!.Losses));
        Assert.Equal((ben2, 0, 2), (store.FindAccount("ben")!.Ranking, store.FindAccount("ben")!.Wins, store.FindAccount("ben")!.Losses));
    }

    /// <summary>A store whose match writes wait while held; everything else goes straight through.</summary>
    private sealed class HeldWrites(IStore inner) : IStore
    {
        /// <summary>
        /// Starts open, so writes pass until a test calls Hold. Once set it stays open for later
        /// writes too.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(true);

        public void Hold() => _open.Reset();
        public void Release() => _open.Set();

        /// <summary>
        /// Blocks the calling thread while held. The outcome of the wait is ignored, so after 30
        /// seconds the write goes through even without a Release.
        /// </summary>
        public void Apply(IReadOnlyList<MatchChange> changes)
        {
            // Bounded: a test that never releases still ends.
            _open.Wait(TimeSpan.FromSeconds(30));
            inner.Apply(changes);
        }

        /// <summary>
        /// Reads are not gated: during a hold they return the state before the held match.
        /// </summary>
        public AccountRecord? FindAccount(string username) => inner.FindAccount(username);
        public AccountRecord? FindAccountByEmail(string email) => inner.FindAccountByEmail(email);
        public CreateAccountResult CreateAccount(AccountRecord account, IReadOnlyList<string> firstArmy) => inner.CreateAccount(account, firstArmy);
        public void UpdatePasswordHash(string username, string passwordHash) => inner.UpdatePasswordHash(username, passwordHash);
        public void SetSelectedArmy(string username, byte slot) => inner.SetSelectedArmy(username, slot);
        public IReadOnlyList<string> GetFriends(string username) => inner.GetFriends(username);
        public bool AreFriends(string a, string b) => inner.AreFriends(a, b);
        public void AddFriendship(string a, string b) => inner.AddFriendship(a, b);
        public bool RemoveFriendship(string a, string b) => inner.RemoveFriendship(a, b);
        public bool AddFriendRequest(string from, string to) => inner.AddFriendRequest(from, to);
        public bool HasFriendRequest(string from, string to) => inner.HasFriendRequest(from, to);
        public bool RemoveFriendRequest(string from, string to) => inner.RemoveFriendRequest(from, to);
        public IReadOnlyList<string> GetFriendRequests(string to) => inner.GetFriendRequests(to);
        public void AddChatLine(ChatLine line) => inner.AddChatLine(line);
        public IReadOnlyList<ChatLine> GetConversation(string a, string b, int limit) => inner.GetConversation(a, b, limit);
        public IReadOnlyList<string> GetConversationPartners(string username) => inner.GetConversationPartners(username);
        public IReadOnlyList<string>? GetArmy(string username, byte slot) => inner.GetArmy(username, slot);
        public IReadOnlyList<byte> GetArmySlots(string username) => inner.GetArmySlots(username);
        public void SaveArmy(string username, byte slot, IReadOnlyList<string> pieces) => inner.SaveArmy(username, slot, pieces);
        public bool DeleteArmy(string username, byte slot) => inner.DeleteArmy(username, slot);
        public long ReserveMatchId() => inner.ReserveMatchId();
        public IReadOnlyList<Match> LoadRunningMatches() => inner.LoadRunningMatches();
        public DateTimeOffset? LastAlive() => inner.LastAlive();

        /// <summary>
        /// Frees a waiting Apply before the inner store is closed.
        /// </summary>
        public void Dispose()
        {
            Release();
            inner.Dispose();
        }
    }
}
