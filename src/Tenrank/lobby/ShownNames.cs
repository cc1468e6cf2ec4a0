using Tenrank.App;
using Level = Tenrank.Search.Level;

namespace Tenrank.Lobby;

/// <summary>
/// The name a player is shown under where the user reads it (a match's player card, an
/// invitation). The computer player's account keeps its made-up username, which the server and
/// every message need; the user sees it as "Computer" with the level it plays at.
/// </summary>
public static class ShownNames
{
    public static string Of(string? username)
    {
        var name = username ?? "";
        if (name.Length == 0 || name != Platform.Settings.GetString(PracticeOpponent.NameKey)) return name;
        var level = Level.Of(Platform.Settings.GetInt(PracticeLevels.SettingsKey, 1));
        return $"Computer ({level.Name})";
    }
}
