/*
 * Fills a lobby with made-up friends, a request and chat lines through MenuScene's own methods, so
 * they pass through its usual listing, unread and conversation handling. MenuScene.OwnName falls
 * back to the name given here only while Active holds, so Fill relies on that state to file each
 * line under the right partner. It also needs the menu's prefabs and containers set beforehand.
 */
using Tenrank.App;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Lobby;

/// <summary>
/// Sample friends, requests and conversations for looking at the lobby without a server: used
/// only with the developer options on and nobody logged in.
/// </summary>
public static class LobbySample
{
    public const string OwnName = "tester";
    public const int Ranking = 1240;
    public const int Online = 12;
    public const int InQueue = 3;

    /// <summary>
    /// Also true when no client exists, because the null-conditional access then yields null.
    /// </summary>
    public static bool Active => Platform.DeveloperOptions && Client.Instance?.self is null;

    public static void Fill(MenuScene menu)
    {
        // The last name has 16 characters, the longest a username may be.
        foreach (var (name, online, game, queue) in new[]
        {
            ("alice", true, false, false), ("bram", true, true, false), ("chen", true, false, true),
            ("dora", false, false, false), ("maximilianwagner", false, false, false),
        })
            menu.AddFriendToUi(new Account { Username = name, IsOnline = online, IsInGame = game, IsInQueue = queue });
        menu.AddFriendRequestToUi(new Account { Username = "bartholomewsmith" });

        // Times count from midnight UTC, so a line can lie ahead of the current time.
        var today = DateTime.UtcNow.Date;
        Line(menu, "alice", OwnName, "good game yesterday!", today.AddHours(15).AddMinutes(5));
        Line(menu, OwnName, "alice", "thanks, rematch tonight? bring the giant and the sniper again", today.AddHours(15).AddMinutes(7));
        Line(menu, "alice", OwnName, "sure, after dinner", today.AddHours(15).AddMinutes(9));
        Line(menu, "alice", OwnName, "sure, after dinner. fair warning though: I have been practising the sniper opening all week, and I found a way to keep my knights safe from your giant until the very end, so bring your best army, and a spare queen, because this time I am not going easy", today.AddHours(15).AddMinutes(12));
        Line(menu, "bram", OwnName, "that giant move was brutal", today.AddHours(16).AddMinutes(30));
        // Lines in other scripts, with marks, emoji and hidden characters, as players write them.
        Line(menu, "maximilianwagner", OwnName, "שלום! משחק טוב, 3 פעמים ברצף", today.AddHours(17));
        Line(menu, OwnName, "maximilianwagner", "مرحبا، لعبة رائعة (2:1)", today.AddHours(17).AddMinutes(1));
        Line(menu, "maximilianwagner", OwnName, "Ça va? Ελληνικά, Русский, ti\u0301e\u0302\u0301ng Vie\u0323\u0302t \U0001F600\u200B\0end", today.AddHours(17).AddMinutes(2));
        Line(menu, "maximilianwagner", OwnName, string.Concat(Enumerable.Repeat("line\n", 40)), today.AddHours(17).AddMinutes(3));
        // Entries are made in order of first message, so in a list that began empty index 0 is
        // alice. Without any entry this throws.
        menu.uiConversations[0].Get<SelectedConversation>()?.OnClick();
    }

    /// <summary>
    /// ReceiveMessage files a line under whichever of the two names is not the user's: alice to
    /// tester and tester to alice both land under alice.
    /// </summary>
    private static void Line(MenuScene menu, string from, string to, string text, DateTime utc) =>
        menu.ReceiveMessage(new Message { message = text, friendName = to, TimeSent = DateTime.SpecifyKind(utc, DateTimeKind.Utc) }, from);
}
