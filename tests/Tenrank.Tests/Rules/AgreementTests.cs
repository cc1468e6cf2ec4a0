using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server;

namespace Tenrank.Tests.Rules;

/// <summary>
/// Seeded random games where two real devices and the rules core must show the same position after
/// every action. A hundred games run here; TENRANK_AGREEMENT_GAMES (and _ACTIONS, _SEED) run more, and
/// TENRANK_AGREEMENT_KINDS picks the kinds ("all" for every kind).
/// </summary>
[Collection("match")]
public sealed class AgreementTests : IDisposable
{
    private readonly string _db = Path.Combine(Path.GetTempPath(), "tenrank-agreement-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly EmbeddedServer _server;
    // The server referees every action with the rules: honest play must never be refused.
    private readonly ServerLog _log = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public AgreementTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _server = EmbeddedServer.Start(new ServerOptions { Port = 0, Database = _db, PasswordIterations = 1000 }, _log);
    }

    public void Dispose()
    {
        _server.Dispose();
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    internal static readonly string[] Every = Tenrank.Rules.KindTable.Ordered.Where(k => k.InArmies).Select(k => k.Code).ToArray();

    /// <summary>The kinds of the run in CI: every kind, the devil and its minions included.</summary>
    internal static readonly string[] Agreed = Every;

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("TENRANK_AGREEMENT_" + name), out var v) ? v : fallback;

    [Fact]
    public void Random_games_show_on_both_devices_what_the_rules_core_derives()
    {
        var kinds = Environment.GetEnvironmentVariable("TENRANK_AGREEMENT_KINDS") switch
        {
            null or "" => Agreed,
            "all" => Every,
            var list => list.Split(','),
        };
        var games = Setting("GAMES", 100);
        var actions = Setting("ACTIONS", 40);
        var seed = Setting("SEED", 1);
        var failures = new List<string>();
        var played = 0;
        for (var g = 0; g < games; g++)
        {
            var run = new AgreementRun(seed + g);
            string? report;
            // A game that cannot start or that stalls is one failure; a long run goes on with the next.
            try { report = run.Play(_server.Port, kinds, actions); }
            catch (Xunit.Sdk.XunitException e) { report = $"seed {seed + g}: {e.Message}"; }
            played += run.Played;
            if (Environment.GetEnvironmentVariable("TENRANK_AGREEMENT_LOGS") == "1") _output.WriteLine($"seed {seed + g}: {run.Actions}");
            if (report is not null) failures.Add(report);
        }
        _output.WriteLine($"{games} games, {played} actions, {failures.Count} disagreements");
        if (Environment.GetEnvironmentVariable("TENRANK_AGREEMENT_LOGS") == "1")
            foreach (var line in _log.Lines) _output.WriteLine(line);
        if (_log.PlayRefused.Count > 0) failures.Add("the server refused honest play:\n" + string.Join("\n", _log.PlayRefused));
        // The rules follow every match, minions and all, to its end.
        if (_log.Stopped.Count > 0) failures.Add("the server stopped refereeing with the rules:\n" + string.Join("\n", _log.Stopped));
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.True(played >= games, $"only {played} actions in {games} games");
    }
}
