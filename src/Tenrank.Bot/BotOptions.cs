/*
 * Turns the bot's command line into a checked set of options. TryParse walks the arguments once,
 * checks each value as it is read and stops at the first mistake with a message for the user.
 * Rules that involve several options, such as a single lobby mode, a required user and password,
 * or an invitation to oneself, are checked after the loop, because the options may come in any
 * order. The setters are private, so the values stay as parsed.
 */
using System.Globalization;
using Tenrank.App;
using Tenrank.Net;

namespace Tenrank.Bot;

/// <summary>How the bot finds its match.</summary>
public enum LobbyMode
{
    /// <summary>Joins the matchmaking queue.</summary>
    Queue,
    /// <summary>Accepts every friend request and game invitation that comes.</summary>
    AcceptInvites,
    /// <summary>Befriends and invites one user.</summary>
    Invite,
}

/// <summary>The bot's command line.</summary>
public sealed class BotOptions
{
    /// <summary>Where a parent program may hand over the password instead of the command line,
    /// which every user of the machine can read.</summary>
    public const string PasswordVariable = App.BotProcess.PasswordVariable;

    /// <summary>
    /// The list starts out with the local address, so there is a first entry even when --server is
    /// not given.
    /// </summary>
    public ServerAddress Server => Servers[0];

    /// <summary>Every server given (the nodes of a cluster), tried in turn.</summary>
    public IReadOnlyList<ServerAddress> Servers { get; private set; } = [ServerAddress.Local];
    /// <summary>
    /// Stored in lower case once parsing succeeds. Empty means it was not given, which TryParse
    /// refuses unless help was asked for.
    /// </summary>
    public string User { get; private set; } = "";
    /// <summary>
    /// A value from the command line wins; the environment variable is read only when there is
    /// none.
    /// </summary>
    public string Password { get; private set; } = "";
    public bool Register { get; private set; }
    public LobbyMode Mode { get; private set; } = LobbyMode.Queue;
    /// <summary>
    /// Null unless --invite was given, and in lower case like User, so that the two can be
    /// compared.
    /// </summary>
    public string? InviteName { get; private set; }
    public int Games { get; private set; } = 1;
    public double Speed { get; private set; } = 1;
    /// <summary>
    /// Says something only together with SeedGiven, since 0 is both the initial value and a seed
    /// one may ask for.
    /// </summary>
    public int Seed { get; private set; }
    public bool SeedGiven { get; private set; }

    /// <summary>The army the bot fields; null keeps the one the server gave its account.</summary>
    public ArmyChoice? Army { get; private set; }

    /// <summary>How the bot chooses its moves: 0 takes a king, else any capture, else any move (the
    /// test players' way); 1 to 4 think with the search at that level.</summary>
    public int Level { get; private set; }

    /// <summary>After this many own moves the bot vanishes on its next turn without a word (exit code 3).</summary>
    public int? DropAfterMoves { get; private set; }

    /// <summary>After this many own moves the bot surrenders on its next turn.</summary>
    public int? ForfeitAfterMoves { get; private set; }

    /// <summary>Real seconds the bot waits for any one thing (a connection, an opponent, a turn) before it gives up.</summary>
    public double Patience { get; private set; } = 300;

    /// <summary>The program that started the bot; the bot ends when that process is gone.</summary>
    public int? ParentProcess { get; private set; }

    public bool Verbose { get; private set; }
    /// <summary>
    /// When this is set, parsing stopped early and the user and password may be missing, so it has
    /// to be looked at before the other options.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// The ranges and defaults in this text are written by hand, while the parser takes its upper
    /// limits from the lists of armies and levels. With five armies the numbers run from 0 to 4;
    /// adding one means changing the text here too.
    /// </summary>
    public const string Usage = """
        usage: Tenrank.Bot --server HOST[:PORT] --user NAME --password PW [--register]
                           [--queue | --accept-invites | --invite NAME] [--games N] [--speed X] [--seed S]
                           [--army default|random|N] [--level 0-4]
          --server HOST[:PORT]      the game server (port 26000 unless given); several, comma-separated,
                                    are a cluster's nodes, tried in turn
          --user NAME               the account to play as
          --password PW             its password (or set TENRANK_BOT_PASSWORD)
          --register                create the account first (an existing one is simply used)
          --queue                   find opponents in the matchmaking queue (the default)
          --accept-invites          accept every friend request and game invitation
          --invite NAME             befriend NAME and invite them to a game
          --games N                 matches to play before exiting (default 1)
          --speed X                 run the frame clock X times faster than real time (default 1)
          --seed S                  seed of the move and army choice (default: from the clock)
          --army default|random|N   play the account's army as the server gave it (the default),
                                    one of the bot's own drawn for each match, or its own army N (0-4)
          --level 0-4               0 (the default) takes a king, else a capture, else any move;
                                    1 Beginner, 2 Casual, 3 Club, 4 Expert think ahead
          --forfeit-after-moves N   surrender on the turn after N own moves
          --drop-after-moves N      vanish without a word on the turn after N own moves (exit code 3)
          --patience SECONDS        give up after waiting this long for one thing (default 300, exit code 2)
          --parent PID              end when that process ends
          --verbose                 write the client's log to the error stream
        prints one line per match: result: VICTORY|DEFEAT opponent=NAME moves=M
        ends with exit code 6 when another login of the account takes it over
        """;

    /// <summary>Parses the arguments; false with a message when they are malformed.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out BotOptions options, out string? error, Func<string, string?>? environment = null)
    {
        // A caller may pass a lookup of its own; without one the variables of this process are
        // used.
        environment ??= Environment.GetEnvironmentVariable;
        // Created before anything is checked, so the caller gets an object even on failure, but
        // then only partly filled.
        options = new BotOptions();
        error = null;
        // Counts how often a mode option appears, not how many different ones, so giving --queue
        // twice is refused as well.
        var modes = 0;
        var line = new ArgumentReader(args);
        while (line.Next(out var a))
        {
            switch (a)
            {
                case "--server":
                    var address = line.Value();
                    if (address is null) { error = "--server needs HOST[:PORT]"; return false; }
                    // The list parser explains what is wrong with an address, and its reason is
                    // passed on behind the option's name.
                    if (!ServerAddress.TryParseList(address, "command line", out var parsed, out var why)) { error = "--server: " + why; return false; }
                    options.Servers = parsed;
                    break;
                case "--user":
                    options.User = line.Value() ?? "";
                    if (!Utility.IsUsername(options.User)) { error = "--user needs a name of 1 to 16 letters or digits"; return false; }
                    break;
                case "--password":
                    options.Password = line.Value() ?? "";
                    // An empty password given here is an error at once and does not fall back to
                    // the environment variable.
                    if (options.Password.Length == 0) { error = "--password needs a value"; return false; }
                    break;
                case "--register": options.Register = true; break;
                case "--queue": options.Mode = LobbyMode.Queue; modes++; break;
                case "--accept-invites": options.Mode = LobbyMode.AcceptInvites; modes++; break;
                case "--invite":
                    options.Mode = LobbyMode.Invite;
                    modes++;
                    options.InviteName = line.Value();
                    if (!Utility.IsUsername(options.InviteName)) { error = "--invite needs a user name"; return false; }
                    // User names are compared in lower case, so the invited name is brought to the
                    // same form as the bot's own.
                    options.InviteName = options.InviteName!.ToLowerInvariant();
                    break;
                case "--games":
                    if (!Whole(line.Value(), 1, out var games)) { error = "--games needs a whole number of at least 1"; return false; }
                    options.Games = games;
                    break;
                case "--speed":
                    // Written as !(speed > 0) so that NaN, for which every comparison is false, is
                    // refused too. The upper limit also stops infinity. The invariant culture
                    // means a decimal point on every machine, as in 1.5.
                    if (!double.TryParse(line.Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !(speed > 0) || speed > 1000)
                    {
                        error = "--speed needs a number above 0 and at most 1000";
                        return false;
                    }
                    options.Speed = speed;
                    break;
                case "--seed":
                    // A leading minus is allowed, so -5 is a valid seed; spaces and decimals are
                    // not.
                    if (!int.TryParse(line.Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return false; }
                    options.Seed = seed;
                    options.SeedGiven = true;
                    break;
                case "--level":
                    // Level 0 is the way of playing without search and has no entry in the list,
                    // so the highest valid number equals the list's count, not the count minus
                    // one.
                    if (!Whole(line.Value(), 0, out var level) || level > Search.Level.All.Count) { error = $"--level needs a number from 0 to {Search.Level.All.Count}"; return false; }
                    options.Level = level;
                    break;
                case "--army":
                    var army = line.Value();
                    // "default" sets null again, so it undoes an earlier --army; of several, the
                    // last one counts. Army numbers start at 0, so the count itself is already out
                    // of range. A missing value fails all three tests and ends in the error.
                    if (army == "default") options.Army = null;
                    else if (army == "random") options.Army = ArmyChoice.Random;
                    else if (Whole(army, 0, out var number) && number < BotArmies.All.Count) options.Army = new ArmyChoice(number);
                    else { error = $"--army needs default, random or a number from 0 to {BotArmies.All.Count - 1}"; return false; }
                    break;
                case "--forfeit-after-moves":
                    // Zero is allowed and means the bot surrenders on its first turn, before any
                    // move of its own.
                    if (!Whole(line.Value(), 0, out var ff)) { error = "--forfeit-after-moves needs a whole number"; return false; }
                    options.ForfeitAfterMoves = ff;
                    break;
                case "--drop-after-moves":
                    // Zero is allowed here too: the bot then vanishes on its first turn.
                    if (!Whole(line.Value(), 0, out var drop)) { error = "--drop-after-moves needs a whole number"; return false; }
                    options.DropAfterMoves = drop;
                    break;
                case "--patience":
                    // The same NaN guard as for the speed, but without an upper limit.
                    if (!double.TryParse(line.Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var patience) || !(patience > 0))
                    {
                        error = "--patience needs a number of seconds above 0";
                        return false;
                    }
                    options.Patience = patience;
                    break;
                case "--parent":
                    if (!Whole(line.Value(), 1, out var pid)) { error = "--parent needs a process id"; return false; }
                    options.ParentProcess = pid;
                    break;
                case "--verbose": options.Verbose = true; break;
                // Returns at once, so help works without a user or password and later arguments
                // are not looked at. A mistake before it is still reported first.
                case "--help" or "-h": options.Help = true; return true;
                // A stray value without an option in front of it ends up here as well.
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (modes > 1) { error = "choose one of --queue, --accept-invites and --invite"; return false; }
        if (options.User.Length == 0) { error = "--user is required"; return false; }
        // Read after the loop, when it is certain that no --password was given. An unset variable
        // counts as empty and leads to the error below.
        if (options.Password.Length == 0) options.Password = environment(PasswordVariable) ?? "";
        if (options.Password.Length == 0) { error = "--password is required (or set " + PasswordVariable + ")"; return false; }
        // Must come before the comparison with the invited name: with --user Bob --invite BOB both
        // sides are "bob" and the options are refused.
        options.User = options.User.ToLowerInvariant();
        if (options.Mode == LobbyMode.Invite && options.InviteName == options.User) { error = "--invite names the bot itself"; return false; }
        return true;
    }

    /// <summary>
    /// Accepts plain digits only: "+3", "-3", " 3" and "3.0" all fail, as do null and numbers too
    /// large for an int. A number below the minimum also gives false, though value then holds it,
    /// so callers use value only after true.
    /// </summary>
    private static bool Whole(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
}
