using Tenrank.App;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>
/// The computer player's account of this player profile, kept so that every practice match is
/// played against the same account instead of a new one each time. The name is a plain setting;
/// the password lives only in the protected credential store, under an entry bound to the name,
/// so a name and a password left by two different programs can never be taken for a pair.
/// </summary>
public static class PracticeOpponent
{
    public const string NameKey = "PracticeBotName";

    /// <summary>The lock a program holds while its computer player runs: one account cannot play
    /// two matches at once, as its second login would throw the first one off the server.</summary>
    public const string LockName = "practice";

    public sealed record Account(string Name, string Password);

    public static string PasswordKey(string name) => "PracticeBotPassword:" + name;

    /// <summary>The kept account, or null when there is none (or only half of one).</summary>
    public static Account? Stored()
    {
        var name = Platform.Settings.GetString(NameKey);
        if (!Utility.IsUsername(name)) return null;
        var password = Platform.Credentials.Get(PasswordKey(name!));
        return string.IsNullOrEmpty(password) ? null : new Account(name!, password);
    }

    /// <summary>Makes up a new account and keeps it in place of the old one.</summary>
    public static Account Renew()
    {
        if (Platform.Settings.GetString(NameKey) is { } old) Platform.Credentials.Delete(PasswordKey(old));
        var account = new Account(NewName(), Utility.GenerateRandom(32));
        Platform.Credentials.Set(PasswordKey(account.Name), account.Password);
        Platform.Settings.SetString(NameKey, account.Name);
        Platform.Settings.Save();
        return account;
    }

    /// <summary>"cpu" and eight random letters or digits: a valid, practically unique username.</summary>
    public static string NewName() =>
        "cpu" + System.Security.Cryptography.RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 8);
}
