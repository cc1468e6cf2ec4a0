using Tenrank.Match;
using Tenrank.Protocol;
using Tenrank.Tests.Match;
using static Tenrank.Tests.Pieces.RealKindsRig;
using static Tenrank.Tests.Pieces.PieceRig;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// A goop is nobody's, so no owner reports its death: whichever way it dies, exactly one of the two
/// devices must tell the server, or the server keeps it and a rejoin brings it back.
/// </summary>
[Collection("match")]
public sealed class GoopDeathReportTests
{
    /// <summary>(case, pieces, the side that acts, from, to, the relayed update, the side whose device reports).</summary>
    private static readonly (string Way, string Pieces, string Actor, string From, string To, string Update, string Reporter)[] Ways =
    {
        ("a giant lands on it", "Gi1 22 W|GOOP2 24 W|R9 79 B", "White", "22", "24", "Gi1 24 0 1", "White"),
        ("a checker jumps it", "Ch1 22 W|GOOP2 33 W|R9 79 B", "White", "22", "44", "Ch1 44 0 0", "White"),
        ("a captured bomb's blast", "Bo1 44 W|GOOP2 45 W|R3 43 B|R9 00 W", "Black", "43", "44", "R3 44 0 1", "Black"),
        ("an attacking bomb's blast", "Bo1 33 W|R3 34 B|GOOP2 45 W|R9 79 B", "White", "33", "34", "Bo1 34 0 1", "White"),
        ("a sniper's shot", "Sn1 30 W|GOOP2 35 W|R9 79 B", "White", "30", "35", "Sn1 35 0 1", "White"),
        ("a rook steps on it", "R1 30 W|GOOP2 35 W|R9 79 B", "White", "30", "35", "R1 35 0 1", "White"),
    };

    /// <summary>Every way, seen on each of the two devices.</summary>
    public static TheoryData<string, string, string, string, string, string, string, string> Deaths()
    {
        var data = new TheoryData<string, string, string, string, string, string, string, string>();
        foreach (var w in Ways)
        foreach (var local in new[] { "White", "Black" })
            data.Add(w.Way, local, w.Pieces, w.Actor, w.From, w.To, w.Update, w.Reporter);
        return data;
    }

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Exactly_one_device_reports_the_goop_whichever_way_it_dies(
        string way, string local, string pieces, string actor, string from, string to, string update, string reporter)
    {
        var rig = Real(local);
        rig.Place(pieces.Split('|'));
        var goop = rig.Piece("GOOP2");
        Movement.turn = actor;
        Tenrank.Match.MatchRules.TakeTurn(actor, Player.turnCount);
        if (local == actor)
        {
            Drag(rig, from, to);
            Settle(rig);
        }
        else if (way == "a sniper's shot")
        {
            rig.Deliver(new Net_OnUpdatePieceCantMove { Piece = update });
            rig.RunUntil(() => rig.Has("Sn1Bulletshot"));
            rig.Deliver(new Net_OnUpdatePiece { Piece = "Sn1Bulletshot " + to + " 0 1" });
            Settle(rig);
        }
        else
        {
            Replay(rig, update);
        }
        rig.RunUntil(() => goop.Object.IsGone);
        rig.Frames(60);

        Assert.True(goop.dying);
        if (way == "a sniper's shot")
        {
            // The shot ends the turn once, however its target dies.
            Assert.Equal((1, "Black"), (Player.turnCount, Movement.turn));
            Assert.Equal(2, rig.Piece("Sn1").cooldownCount);
        }
        Assert.Equal(local == reporter ? 1 : 0, Count(rig, "DeletePiece GOOP2"));
    }
}
