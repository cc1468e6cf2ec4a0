/*
 * Checks how ServerAddress turns text into host and port, for a single node, for a comma-separated
 * list and for the sources an address can come from. TryParse and TryParseList are tested on their
 * own first; Resolve and ResolveList then choose between command line, environment and setting,
 * and FindOption picks the option out of the arguments. The cases keep "nothing given", a null
 * result without an error, apart from "given but malformed", a null result with a reason.
 */
using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Tests.Net;

public sealed class ServerAddressTests
{
    /// <summary>
    /// A missing port becomes 26000, outer spaces are dropped, and an IPv6 host loses its brackets.
    /// The ports 1 and 65535 are the two ends of the accepted range.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", 26000)]
    [InlineData("example.org:27015", "example.org", 27015)]
    [InlineData("10.0.0.5", "10.0.0.5", 26000)]
    [InlineData("10.0.0.5:1", "10.0.0.5", 1)]
    [InlineData("  game-host.local:65535 ", "game-host.local", 65535)]
    [InlineData("[::1]", "::1", 26000)]
    [InlineData("[2001:db8::7]:26001", "2001:db8::7", 26001)]
    public void An_address_reads_as_host_and_port(string text, string host, int port)
    {
        // The error is passed as the assertion's message, so a failing row prints the parser's own
        // reason.
        Assert.True(ServerAddress.TryParse(text, "test", out var address, out var error), error);
        Assert.Equal((host, port), (address!.Host, address.Port));
    }

    /// <summary>
    /// Ports just outside the range, 0 and 65536, are refused, and so are a sign or trailing
    /// letters. Brackets are accepted only round an IPv6 address, not round a name.
    /// </summary>
    [Theory]
    [InlineData(":26000")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:+80")]
    [InlineData("host:80x")]
    [InlineData("::1")]            // an IPv6 address needs its brackets
    [InlineData("[::1")]
    [InlineData("[::1]x")]
    [InlineData("[example.org]")]
    [InlineData("bad host")]
    [InlineData("host;rm -rf")]
    [InlineData("-host")]
    public void A_malformed_address_is_refused_with_a_reason(string text)
    {
        Assert.False(ServerAddress.TryParse(text, "test", out var address, out var error));
        Assert.Null(address);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("a.example:26001,b.example:26002", new[] { "a.example:26001", "b.example:26002" })]
    [InlineData(" 10.0.0.1 , [::1]:7 ,c.example", new[] { "10.0.0.1:26000", "[::1]:7", "c.example:26000" })]
    [InlineData("solo.example", new[] { "solo.example:26000" })]
    public void A_list_of_nodes_reads_in_its_order(string text, string[] expected)
    {
        Assert.True(ServerAddress.TryParseList(text, "test", out var addresses, out var error), error);
        // Compares the text form in order. ToString writes the port even when it was defaulted and
        // puts the brackets back, so "[::1]:7" survives the round trip.
        Assert.Equal(expected, addresses.Select(a => a.ToString()));
    }

    /// <summary>
    /// One bad entry refuses the whole list; an empty entry is not skipped, even after a trailing
    /// comma.
    /// </summary>
    [Theory]
    [InlineData("a.example,")]
    [InlineData(",a.example")]
    [InlineData("a.example,,b.example")]
    [InlineData("a.example,bad host")]
    public void A_list_with_an_empty_or_malformed_entry_is_refused(string text)
    {
        Assert.False(ServerAddress.TryParseList(text, "test", out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_source_with_several_nodes_gives_them_all_and_its_first_as_the_address()
    {
        var settings = new MemorySettings();
        settings.SetString(ServerAddress.SettingKey, "s1.example,s2.example:2");
        Assert.Equal(["s1.example:26000", "s2.example:2"], ServerAddress.ResolveList(null, null, settings, out _)!.Select(a => a.ToString()));
        // The environment's list wins over the stored setting, and Resolve returns just its first
        // node, e1.example.
        Assert.Equal("e1.example", ServerAddress.Resolve(null, "e1.example,e2.example", settings, out _)!.Host);
    }

    /// <summary>
    /// A blank option or variable counts as not given and lets the next source speak. Source names
    /// the origin of the chosen address, and with no source at all the result is null.
    /// </summary>
    [Theory]
    [InlineData("cli.example:1", "env.example:2", "set.example:3", "cli.example", "command line")]
    [InlineData(null, "env.example:2", "set.example:3", "env.example", "TENRANK_SERVER")]
    [InlineData("", "env.example:2", "set.example:3", "env.example", "TENRANK_SERVER")]
    [InlineData(null, null, "set.example:3", "set.example", "setting ServerAddress")]
    [InlineData(null, " ", "set.example:3", "set.example", "setting ServerAddress")]
    [InlineData(null, null, null, null, null)]
    [InlineData(null, null, "", null, null)]
    public void The_command_line_comes_before_the_environment_before_the_setting(
        string? option, string? environment, string? setting, string? host, string? source)
    {
        var settings = new MemorySettings();
        // A null row leaves the key unset, while "" stores an empty value; both must read as no
        // address.
        if (setting is not null) settings.SetString(ServerAddress.SettingKey, setting);

        var address = ServerAddress.Resolve(option, environment, settings, out var error);

        Assert.Null(error);
        Assert.Equal(host, address?.Host);
        Assert.Equal(source, address?.Source);
    }

    /// <summary>
    /// The setting holds a good address, yet the bad environment value must not be passed over
    /// silently, or the player would join a server other than the one asked for. The error starts
    /// with the source to correct.
    /// </summary>
    [Fact]
    public void A_malformed_address_is_an_error_and_does_not_fall_through_to_the_next_source()
    {
        var settings = new MemorySettings();
        settings.SetString(ServerAddress.SettingKey, "fallback.example");

        var address = ServerAddress.Resolve(null, "broken:port", settings, out var error);

        Assert.Null(address);
        Assert.StartsWith("TENRANK_SERVER", error);
    }

    /// <summary>
    /// Both "--server x" and "--server=x" are read, and the last of repeated options wins. An
    /// absent option is no error, but one without a value is, and "--dev" after it is not taken as
    /// the value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "login" }, null, false)]
    [InlineData(new[] { "--server", "a.example:5" }, "a.example:5", false)]
    [InlineData(new[] { "--server=a.example" }, "a.example", false)]
    [InlineData(new[] { "--server", "a.example", "--server", "b.example" }, "b.example", false)]
    [InlineData(new[] { "--server" }, null, true)]
    [InlineData(new[] { "--server", "--dev" }, null, true)]
    public void The_server_option_is_found_among_the_arguments(string[] args, string? value, bool isError)
    {
        var found = ServerAddress.FindOption(args, out var error);
        Assert.Equal(value, found);
        Assert.Equal(isError, error is not null);
    }
}
