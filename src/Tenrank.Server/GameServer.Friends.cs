/*
 * Handles the social requests of a signed-in player: friend requests and friendships, chat lines,
 * and conversation lists and history. A handler that takes a name first passes it through
 * ExistingUser, which gives the stored form of the name or null, then checks the relation in
 * _store, changes it, and answers the requesting connection. Where the other user is concerned
 * too, SendTo carries the news to them. The handlers read s.User without a null check, so a
 * session must have its user set before it gets here.
 */
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server.Accounts;
using Tenrank.Server.Storage;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so an emoji outside the basic plane takes
    /// two; a line of exactly 256 still passes.
    /// </summary>
    public const int MaxChatLength = 256;
    /// <summary>
    /// Each line goes out as its own message, so one history request can cause up to this many
    /// sends.
    /// </summary>
    public const int ConversationLines = 50;
    /// <summary>Chat lines a connection may send at once, and how fast that allowance refills.</summary>
    public const int ChatBurst = 10;
    /// <summary>
    /// At this rate an allowance that is used up needs 10 seconds to reach ChatBurst again.
    /// </summary>
    public const double ChatLinesPerSecond = 1;

    /// <summary>The other user a request names, in the stored lower case, if such an account exists.</summary>
    private string? ExistingUser(Session s, string? name, string what)
    {
        // The form is checked before Normalize and the store see the name, which also covers null.
        // A malformed name goes through Refused, while a well-formed but unknown one is only
        // logged; callers get null for both.
        if (!AccountRules.IsUsername(name))
        {
            Refused(s, "{User}: {What} refused: {Name} is not a username", s.User, what, Show(name));
            return null;
        }
        var user = AccountRules.Normalize(name!);
        if (_store.FindAccount(user) is null)
        {
            _log.LogInformation("{User}: {What} refused: no user {Name}", s.User, what, user);
            return null;
        }
        return user;
    }

    private static Account NameOnly(string? name) => new() { Username = name };

    /// <summary>
    /// A receipt names what the request named only when that could be a username: any other text
    /// is the sender's own and may be too long for the answer's frame.
    /// </summary>
    private static Account Echo(string? name) => NameOnly(AccountRules.IsUsername(name) ? name : null);

    /// <summary>A friend request: the named user gets it as 13 with 1; the requester always gets a
    /// receipt (13 with another <see cref="FriendRequestAnswer"/> value) saying what became of it.</summary>
    private void FriendRequest(Session s, string? name)
    {
        // Comparing names with == below relies on s.User having the same normalized form that
        // ExistingUser returns.
        var me = s.User!;
        var other = ExistingUser(s, name, "friend request");
        // The order matters: AddFriendRequest writes to the store, so it may run only once the
        // name is known to exist, to be someone else and not to be a friend already. Its false
        // result means that nothing new was recorded.
        var answer = other is null ? FriendRequestAnswer.NoSuchUser
            : other == me ? FriendRequestAnswer.Oneself
            : _store.AreFriends(me, other) ? FriendRequestAnswer.AlreadyFriends
            : !_store.AddFriendRequest(me, other) ? FriendRequestAnswer.AlreadyAsked
            : FriendRequestAnswer.Sent;
        if (answer == FriendRequestAnswer.Sent)
        {
            _log.LogInformation("{User} asked {Other} to be friends", me, other);
            SendTo(other!, new Net_OnFriendRequest { Success = FriendRequestAnswer.Received, Friend = Describe(me) });
        }
        else if (other is not null)
        {
            _log.LogInformation("{User}: friend request to {Other} refused: {Why}", me, other, answer switch
            {
                FriendRequestAnswer.Oneself => "request to oneself",
                FriendRequestAnswer.AlreadyFriends => "already friends",
                _ => "already requested",
            });
        }
        // With no such user, other is null and the raw name goes to Echo, which blanks it unless
        // it has the form of a username.
        _out.Send(s.Connection, new Net_OnFriendRequest { Success = answer, Friend = Echo(other ?? name) });
    }

    private void AddFriend(Session s, string? name)
    {
        var me = s.User!;
        var other = ExistingUser(s, name, "friend accept");
        // The arguments are asker first, then asked: the request must have come from other to me,
        // so nobody can accept a request they sent themselves. The log line below gives one reason
        // for all these refusals, including oneself and already friends.
        if (other is null || other == me || _store.AreFriends(me, other) || !_store.HasFriendRequest(other, me))
        {
            if (other is not null) _log.LogInformation("{User}: accepting {Other} refused: no pending request", me, other);
            _out.Send(s.Connection, new Net_OnAddFriend { Success = 0, Friend = Echo(other ?? name) });
            return;
        }
        _store.AddFriendship(me, other);
        _log.LogInformation("{User} and {Other} are friends", me, other);
        _out.Send(s.Connection, new Net_OnAddFriend { Success = 1, Friend = Describe(other) });
        SendTo(other, new Net_OnAddFriend { Success = 1, Friend = Describe(me) });
    }

    private void RemoveFriend(Session s, string? name)
    {
        var me = s.User!;
        var other = ExistingUser(s, name, "friend removal");
        // RemoveFriendship both removes and reports; false means there was no friendship to end,
        // and then only the requester hears of it.
        if (other is null || !_store.RemoveFriendship(me, other))
        {
            _out.Send(s.Connection, new Net_OnRemoveFriend { Success = 0, Friend = Echo(other ?? name) });
            return;
        }
        _log.LogInformation("{User} and {Other} are no longer friends", me, other);
        _out.Send(s.Connection, new Net_OnRemoveFriend { Success = 1, Friend = NameOnly(other) });
        SendTo(other, new Net_OnRemoveFriend { Success = 1, Friend = NameOnly(me) });
    }

    /// <summary>Declining, or tidying up after an accept (the accept already dropped the request).</summary>
    private void RemoveFriendRequest(Session s, string? name)
    {
        var me = s.User!;
        var other = ExistingUser(s, name, "request removal");
        if (other is null)
        {
            _out.Send(s.Connection, new Net_OnRemoveFriendRequest { Success = 0, Friend = Echo(name) });
            return;
        }
        // A missing request is not a failure: after an accept it is already gone, so only the log
        // line depends on the result and the answer is still 1. The asker is not told.
        if (_store.RemoveFriendRequest(other, me)) _log.LogInformation("{User} declined {Other}'s friend request", me, other);
        _out.Send(s.Connection, new Net_OnRemoveFriendRequest { Success = 1, Friend = NameOnly(other) });
    }

    private void AllFriends(Session s)
    {
        var list = DescribeAll(_store.GetFriends(s.User!));
        // The list goes out in parts, and the lambda wraps each part in its own message.
        SendInParts(s.Connection, list, (part, _) => new Net_OnRequestAllFriends { Friends = part });
    }

    private void AllFriendRequests(Session s)
    {
        var list = DescribeAll(_store.GetFriendRequests(s.User!));
        SendInParts(s.Connection, list, (part, _) => new Net_OnRequestAllFriendRequests { FriendRequests = part });
    }

    private void SendChat(Session s, string? name, string? text)
    {
        var me = s.User!;
        var other = ExistingUser(s, name, "chat line");
        if (other is null) return;
        if (!_store.AreFriends(me, other))
        {
            Refused(s, "{User}: chat line to {Other} refused: not friends", me, other);
            return;
        }
        // The text is checked before the allowance is touched, so an empty or overlong line costs
        // the sender nothing. A null text is logged as length -1, which tells it apart from an
        // empty one at 0.
        if (string.IsNullOrEmpty(text) || text.Length > MaxChatLength)
        {
            // Chat is private: the log says only how long the refused text was.
            Refused(s, "{User}: chat line to {Other} refused: {Length} characters", me, other, text?.Length ?? -1);
            return;
        }
        if (!TakeChatAllowance(s))
        {
            // Every line is written at once on this thread: a flood would stall everyone's game.
            Refused(s, "{User}: chat line to {Other} refused: more than {Burst} lines too fast", me, other, ChatBurst);
            return;
        }
        var sent = _time.GetUtcNow().UtcDateTime;
        // Both copies share one Message, whose friendName is the addressee, and MyUsername is the
        // sender in both; only Friend differs, describing the person at the other end.
        var toSender = new Net_OnSendMessage { Message = new Message { message = text, TimeSent = sent, friendName = other }, Friend = Describe(other), MyUsername = me };
        var toRecipient = new Net_OnSendMessage { Message = toSender.Message, Friend = Describe(me), MyUsername = me };
        // Both copies are measured before the line is stored, so history never gains a line that
        // one side could not be sent. The allowance is already spent by then.
        if (!_out.Fits(toSender) || !_out.Fits(toRecipient))
        {
            Refused(s, "{User}: chat line to {Other} refused: too large for a frame", me, other);
            return;
        }
        _store.AddChatLine(new ChatLine(me, other, text, sent));
        _out.Send(s.Connection, toSender);
        SendTo(other, toRecipient);
    }

    /// <summary>
    /// A token bucket: elapsed seconds add to the allowance up to ChatBurst, and each accepted line
    /// takes 1. The first line finds it full at 10 and leaves 9. With 0.4 left and 2.5 seconds
    /// passed it holds 2.9, and 1.9 after the line. Math.Max keeps a clock set back from taking
    /// allowance away.
    /// </summary>
    private bool TakeChatAllowance(Session s)
    {
        var now = _time.GetUtcNow();
        s.ChatAllowance = s.ChatCheckedAt is { } last
            ? Math.Min(ChatBurst, s.ChatAllowance + Math.Max(0, (now - last).TotalSeconds) * ChatLinesPerSecond)
            : ChatBurst;
        // Moved on even when the line is refused, because the time up to now has already been
        // credited; otherwise it would be counted again on the next try.
        s.ChatCheckedAt = now;
        if (s.ChatAllowance < 1) return false;
        s.ChatAllowance -= 1;
        return true;
    }

    private void StartConversation(Session s, string? name)
    {
        var other = ExistingUser(s, name, "conversation");
        var ok = other is not null && _store.AreFriends(s.User!, other);
        // Stores nothing. A user who exists but is not a friend is still described in the refusal.
        _out.Send(s.Connection, new Net_OnStartConversation { Success = (byte)(ok ? 1 : 0), Friend = other is null ? Echo(name) : Describe(other) });
    }

    private void AllConversations(Session s)
    {
        var list = DescribeAll(_store.GetConversationPartners(s.User!));
        SendInParts(s.Connection, list, (part, _) => new Net_OnRequestAllConversations { Conversations = part });
    }

    /// <summary>The latest lines with one partner, oldest first, one line per message.</summary>
    private void GetConversation(Session s, string? name)
    {
        var other = ExistingUser(s, name, "conversation history");
        if (other is null) return;
        // An unknown name or an empty history gets no answer at all. As in SendChat, friendName is
        // the addressee of the line, so it tells the client which of the two wrote it.
        foreach (var line in _store.GetConversation(s.User!, other, ConversationLines))
            _out.Send(s.Connection, new Net_OnGetConversation
            {
                message = new Message { message = line.Text, TimeSent = line.SentUtc, friendName = line.To },
            });
    }
}
