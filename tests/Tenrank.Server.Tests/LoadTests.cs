/*
 * Registers 200 clients on one server, pairs them into 100 matches, lets each send 20 moves and
 * checks that each receives exactly its opponent's 20. The stages depend on each other: the games
 * collected while pairing tell the later stages who plays White. At most 16 clients are worked on
 * at a time.
 */
using System.Collections.Concurrent;
using Tenrank.Protocol;

namespace Tenrank.Server.Tests;

/// <summary>Many clients at once on loopback: every relay arrives, none twice, none lost.</summary>
public sealed class LoadTests : IDisposable
{
    private const int Clients = 200;
    private const int MovesEach = 20;
    /// <summary>
    /// The rules are off because the moves below are made-up squares, and a refused move is not
    /// relayed.
    /// </summary>
    private readonly TestServer _server = new(o => { o.QueuePairing = "fifo"; o.RefereeWithRules = false; });

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Two_hundred_clients_register_queue_and_relay_without_loss()
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = 16 };
        var clients = new TestClient[Clients];
        Parallel.For(0, Clients, options, i => clients[i] = _server.Register($"load{i:D3}"));
        try
        {
            Assert.Equal(Clients, _server.Loop.Counts(TestServer.Wait).Online);

            var games = new ConcurrentDictionary<string, Game>();
            foreach (var c in clients) c.Send(new Net_JoinQueue { MyToken = c.User });
            Parallel.For(0, Clients, options, i =>
            {
                var c = clients[i];
                Game? game = null;
                // An answer without an opponent only confirms the place in the queue, so reading
                // goes on until the pairing arrives.
                while (game is null)
                {
                    var answer = c.Next<Net_OnJoinQueue>();
                    Assert.True(answer.success);
                    if (answer.FoundOpponent) game = answer.game;
                }
                games[c.User!] = game;
            });
            Assert.Equal(Clients / 2, _server.Loop.Counts(TestServer.Wait).Matches);
            foreach (var (user, game) in games)
            {
                var opponent = game.Player1Name == user ? game.Player2Name! : game.Player1Name!;
                Assert.Equal(game.Player1Name, games[opponent].Player1Name);
            }

            // Gives each side 20 distinct strings, so a lost or doubled move shows: White's move
            // 13 is "Pa21 51 13 0" (13 % 8 = 5, 13 / 8 = 1).
            static string Move(bool white, int i) => $"{(white ? "Pa21" : "Pa34")} {i % 8}{i / 8 % 10} {i} 0";
            Parallel.For(0, Clients, options, i =>
            {
                var c = clients[i];
                var white = games[c.User!].Player1Name == c.User;
                for (var m = 0; m < MovesEach; m++) c.Send(new Net_UpdatePiece { MyToken = c.User, Piece = Move(white, m) });
            });
            Parallel.For(0, Clients, options, i =>
            {
                var c = clients[i];
                var white = games[c.User!].Player1Name == c.User;
                // Both lists are sorted, so the content is checked but not the order of arrival.
                // Exactly 20 are taken; the Sync that follows would bring in a 21st.
                var got = Enumerable.Range(0, MovesEach).Select(_ => c.Next<Net_OnUpdatePiece>().Piece).Order().ToList();
                Assert.Equal(Enumerable.Range(0, MovesEach).Select(m => Move(!white, m)).Order(), got);
                c.Sync();
                Assert.Empty(c.All<Net_OnUpdatePiece>());
            });
        }
        finally
        {
            Parallel.ForEach(clients.Where(c => c is not null), options, c => c.Dispose());
        }
    }
}
