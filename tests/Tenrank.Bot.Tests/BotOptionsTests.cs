/*
 * Feeds whole command lines to BotOptions.TryParse and checks the options or the refusal that
 * comes back. Parse and Refused split the line on spaces and assert the outcome themselves, so a
 * test calls the one that matches the result it expects and then looks at the details. The
 * environment is passed in as a lookup function, which keeps the variables of the machine running
 * the tests out of the results.
 */
namespace Tenrank.Bot.Tests;

public sealed class BotOptionsTests
{
    /// <summary>
    /// The two options a run cannot do without; tests join them into a line and append the option
    /// under test.
    /// </summary>
    private static readonly string[] Account = { "--user", "Robo7", "--password", "pw" };

    /// <summary>
    /// Splitting on spaces means no value in a test line can contain one. The parser's error
    /// doubles as the assertion message, so an unexpected refusal shows its reason.
    /// </summary>
    private static BotOptions Parse(string line, Func<string, string?>? environment = null)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(BotOptions.TryParse(args, out var options, out var error, environment ?? (_ => null)), error);
        return options;
    }

    /// <summary>
    /// Fails if the line is accepted; otherwise returns the parser's message for the caller to
    /// inspect.
    /// </summary>
    private static string Refused(string line, Func<string, string?>? environment = null)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.False(BotOptions.TryParse(args, out _, out var error, environment ?? (_ => null)));
        return error!;
    }

    [Fact]
    public void The_full_command_line_is_read()
    {
        // Names come back in lower case (Robo7 as robo7, Alice as alice), and -4 is read as the
        // seed's value despite its leading dash.
        var o = Parse("--server 10.1.2.3:27000 --user Robo7 --password pw --register --invite Alice --games 3 --speed 12.5 --seed -4");
        Assert.Equal(("10.1.2.3", 27000), (o.Server.Host, o.Server.Port));
        Assert.Equal(("robo7", "pw", true), (o.User, o.Password, o.Register));
        Assert.Equal((LobbyMode.Invite, "alice"), (o.Mode, o.InviteName));
        Assert.Equal((3, 12.5, -4, true), (o.Games, o.Speed, o.Seed, o.SeedGiven));
    }

    [Fact]
    public void Without_options_the_bot_queues_once_in_real_time_on_the_local_server()
    {
        var o = Parse(string.Join(' ', Account));
        Assert.Equal((LobbyMode.Queue, 1, 1.0, false, false), (o.Mode, o.Games, o.Speed, o.SeedGiven, o.Register));
        Assert.Equal(("127.0.0.1", 26000), (o.Server.Host, o.Server.Port));
        // Null means no such point was given, which differs from 0, a value the parser accepts.
        Assert.Null(o.DropAfterMoves);
        Assert.Null(o.ForfeitAfterMoves);
    }

    [Theory]
    [InlineData("--queue", LobbyMode.Queue)]
    [InlineData("--accept-invites", LobbyMode.AcceptInvites)]
    [InlineData("--invite bob", LobbyMode.Invite)]
    public void Each_way_to_a_match_is_chosen_by_its_option(string option, LobbyMode mode) =>
        Assert.Equal(mode, Parse("--user a --password p " + option).Mode);

    /// <summary>
    /// Without a port, 26000 is used. An IPv6 address stands in brackets so that its own colons are
    /// not taken for the port separator; the brackets are dropped from the host.
    /// </summary>
    [Theory]
    [InlineData("--server example.org", "example.org", 26000)]
    [InlineData("--server [::1]:4000", "::1", 4000)]
    [InlineData("--server localhost:9", "localhost", 9)]
    public void The_server_address_takes_a_host_and_an_optional_port(string option, string host, int port)
    {
        var o = Parse(string.Join(' ', Account) + " " + option);
        Assert.Equal((host, port), (o.Server.Host, o.Server.Port));
    }

    [Fact]
    public void The_password_may_come_from_the_environment_and_the_command_line_wins()
    {
        // Answers only to the password variable, so the user still has to come from the command
        // line.
        Func<string, string?> env = name => name == BotOptions.PasswordVariable ? "from-env" : null;
        Assert.Equal("from-env", Parse("--user a", env).Password);
        Assert.Equal("typed", Parse("--user a --password typed", env).Password);
    }

    [Fact]
    public void The_drop_and_forfeit_points_and_the_patience_are_read()
    {
        var o = Parse("--user a --password p --drop-after-moves 0 --forfeit-after-moves 5 --patience 7.5 --parent 42");
        Assert.Equal((0, 5, 7.5, 42), (o.DropAfterMoves, o.ForfeitAfterMoves, o.Patience, o.ParentProcess));
    }

    /// <summary>
    /// Each reason is a fragment that the message must contain, not its full text. Several rows sit
    /// just past a limit: the refused long name has 17 letters, speed 1001 is too high, and army 5
    /// is one beyond the highest accepted below. Inviting A is refused for user a because the names
    /// are compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("--password p", "--user is required")]
    [InlineData("--user a", "--password is required")]
    [InlineData("--user a-b --password p", "--user needs")]
    [InlineData("--user abcdefghijklmnopq --password p", "--user needs")]
    [InlineData("--user a --password p --speed 0", "--speed")]
    [InlineData("--user a --password p --speed -2", "--speed")]
    [InlineData("--user a --password p --speed fast", "--speed")]
    [InlineData("--user a --password p --speed 1001", "--speed")]
    [InlineData("--user a --password p --games 0", "--games")]
    [InlineData("--user a --password p --games", "--games")]
    [InlineData("--user a --password p --seed x", "--seed")]
    [InlineData("--user a --password p --server", "--server needs")]
    [InlineData("--user a --password p --server host:70000", "--server")]
    [InlineData("--user a --password p --invite", "--invite needs")]
    [InlineData("--user a --password p --invite A", "names the bot itself")]
    [InlineData("--user a --password p --queue --accept-invites", "choose one")]
    [InlineData("--user a --password p --drop-after-moves -1", "--drop-after-moves")]
    [InlineData("--user a --password p --patience 0", "--patience")]
    [InlineData("--user a --password p --parent 0", "--parent")]
    [InlineData("--user a --password p --fast", "unknown option '--fast'")]
    [InlineData("--user a --password p --army", "--army needs")]
    [InlineData("--user a --password p --army 5", "--army needs")]
    [InlineData("--user a --password p --army -1", "--army needs")]
    [InlineData("--user a --password p --army best", "--army needs")]
    public void A_malformed_command_line_is_refused_with_the_reason(string line, string reason) =>
        Assert.Contains(reason, Refused(line));

    [Theory]
    [InlineData("", null)]
    [InlineData("--army default", null)]
    [InlineData("--army random", "random")]
    [InlineData("--army 0", "0")]
    [InlineData("--army 4", "4")]
    public void The_army_is_the_servers_one_a_drawn_one_or_a_given_one(string option, string? army)
    {
        var o = Parse("--user a --password p " + option);
        // Folds three outcomes into one string: no Army for the server's own, an Army without a
        // Number for a random draw, and otherwise the number, so index 0 stays distinct from the
        // default.
        Assert.Equal(army, o.Army is null ? null : o.Army.Number?.ToString() ?? "random");
    }

    /// <summary>
    /// Help lifts the demand for a user and password that any other line must meet.
    /// </summary>
    [Fact]
    public void Help_needs_nothing_else() => Assert.True(Parse("--help").Help);
}
