using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Net;

// The end of a match as the server decided it, and the rematch.
public sealed partial class Client
{
    private partial void OnMatchResult(Net_OnMatchResult msg)
    {
        if (self is not null && msg.Ranked)
            self.Ranking = Player.LocalIsPlayer1 ? msg.Player1Ranking : msg.Player2Ranking;
        MatchEnd.TakeResult(msg);
    }

    private partial void OnOfferRematch(Net_OnOfferRematch msg) => MatchEnd.TakeOffer(msg.From);

    private partial void OnAnswerRematch(Net_OnAnswerRematch msg) => MatchEnd.TakeAnswer(msg.Answer);
}
