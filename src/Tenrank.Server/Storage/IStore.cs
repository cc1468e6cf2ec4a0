using Tenrank.Server.Matches;

namespace Tenrank.Server.Storage;

/// <summary>
/// Durable state of the server. Usernames are the keys (lower case). Implementations are safe to
/// call from the network loop and from the match writer at the same time. A change of a match the
/// store does not hold as running (its start failed, or it ended) fails and changes nothing.
/// </summary>
public interface IStore : IDisposable
{
    AccountRecord? FindAccount(string username);
    AccountRecord? FindAccountByEmail(string email);
    /// <summary>Creates the account and its first army in slot 0, or says which unique value is taken.</summary>
    CreateAccountResult CreateAccount(AccountRecord account, IReadOnlyList<string> firstArmy);
    void UpdatePasswordHash(string username, string passwordHash);
    void SetSelectedArmy(string username, byte slot);

    IReadOnlyList<string> GetFriends(string username);
    bool AreFriends(string a, string b);
    /// <summary>Makes both friends and drops any request between them.</summary>
    void AddFriendship(string a, string b);
    bool RemoveFriendship(string a, string b);
    /// <summary>False when the same request is already pending.</summary>
    bool AddFriendRequest(string from, string to);
    bool HasFriendRequest(string from, string to);
    bool RemoveFriendRequest(string from, string to);
    /// <summary>Who asked this user, oldest first.</summary>
    IReadOnlyList<string> GetFriendRequests(string to);

    void AddChatLine(ChatLine line);
    /// <summary>The last <paramref name="limit"/> lines between the two, oldest first.</summary>
    IReadOnlyList<ChatLine> GetConversation(string a, string b, int limit);
    IReadOnlyList<string> GetConversationPartners(string username);

    IReadOnlyList<string>? GetArmy(string username, byte slot);
    IReadOnlyList<byte> GetArmySlots(string username);
    void SaveArmy(string username, byte slot, IReadOnlyList<string> pieces);
    bool DeleteArmy(string username, byte slot);

    /// <summary>
    /// A new match id, never given before by this store to anyone, whichever process asks: the
    /// match's later changes can only ever land in its own record.
    /// </summary>
    long ReserveMatchId();
    /// <summary>The running matches with their timing as stored (the moments as they were, not shifted).</summary>
    IReadOnlyList<Match> LoadRunningMatches();

    /// <summary>The running match with this id, with its pieces; null when there is none.</summary>
    Match? LoadRunningMatch(long id) => LoadRunningMatches().FirstOrDefault(m => m.Id == id);

    /// <summary>The running match this user plays in, with its pieces; null when there is none.</summary>
    Match? RunningMatchOf(string username) => LoadRunningMatches().FirstOrDefault(m => m.Has(username));

    /// <summary>The latest moment a <see cref="ServerAlive"/> stored, if any.</summary>
    DateTimeOffset? LastAlive();
    /// <summary>Applies the changes in order, in one transaction.</summary>
    void Apply(IReadOnlyList<MatchChange> changes);
}
