/*
 * Drives the real login and register screens into one state at a time and checks the status line's
 * text together with its colour. Each test builds its own NetRig, loads a screen and lets frames
 * pass before Run plays the user or the server for one Step. The expected colours are read from
 * the StatusTone on the line's own object, so a change of palette does not break the comparison.
 * IsRed and Luminance judge the palette itself.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

/// <summary>The login and register status line: progress and good news are not shown in the red of a failure.</summary>
public sealed class StatusLineColourTests
{
    public enum Step { Connect, BadInput, GoodInput, LoginRefused, AccountCreated, AccountRefused, LoggedInElsewhere }

    private static Label Line(NetRig rig) => rig.Stage.Find(ScreenState.StatusLineName)!.Get<Label>()!;

    /// <summary>
    /// Press and release each get a frame of their own, so the screen sees them as two events in
    /// order.
    /// </summary>
    private static void Tap(NetRig rig, string name)
    {
        var at = rig.Stage.Camera.WorldToScreen(rig.Stage.Find(name)!.Position);
        rig.Stage.Input.PointerDown(at);
        rig.Frames(1);
        rig.Stage.Input.PointerUp(at);
        rig.Frames(1);
    }

    private static void Run(NetRig rig, string screen, Step step)
    {
        var button = screen == "login" ? "LoginButton" : "RegisterButton";
        var find = (string n) => rig.Stage.Find(n)!.Get<InputField>()!;
        switch (step)
        {
            case Step.Connect:
                // Nothing to do here: the frames run after loading the screen already bring up
                // "Connected!".
                break;
            case Step.BadInput:
                // The space and the exclamation mark make this an invalid name on either screen,
                // and the two screens word the refusal differently.
                find("UsernameInput").Text = "not valid!";
                Tap(rig, button);
                break;
            case Step.GoodInput:
                find("UsernameInput").Text = "alice";
                find("PasswordInput").Text = "secret";
                Tap(rig, button);
                break;
            case Step.LoginRefused:
                // The reply arrives with no button tapped before it, so the text shown comes from
                // the message's Information.
                rig.Send(new Net_OnLoginRequest { Success = 0, Information = "Invalid username or password" });
                rig.Frames(2);
                break;
            case Step.AccountCreated:
                rig.Send(new Net_OnCreateAccount { Success = 1, Information = "Account created" });
                rig.Frames(2);
                break;
            case Step.AccountRefused:
                rig.Send(new Net_OnCreateAccount { Success = 0, Information = "Username is taken" });
                rig.Frames(2);
                break;
            case Step.LoggedInElsewhere:
                rig.Client.LogDcText();
                rig.Frames(1);
                break;
        }
    }

    [Theory]
    [InlineData("login", Step.Connect, "Connected!", StatusKind.Success)]
    [InlineData("login", Step.GoodInput, "Loading...", StatusKind.Neutral)]
    [InlineData("login", Step.BadInput, "Username or email is Invalid", StatusKind.Failure)]
    [InlineData("login", Step.LoginRefused, "Invalid username or password", StatusKind.Failure)]
    [InlineData("login", Step.LoggedInElsewhere, "Someone logged into your account.", StatusKind.Failure)]
    [InlineData("register", Step.Connect, "Connected!", StatusKind.Success)]
    [InlineData("register", Step.GoodInput, "Loading...", StatusKind.Neutral)]
    [InlineData("register", Step.BadInput, "Username is Invalid", StatusKind.Failure)]
    [InlineData("register", Step.AccountCreated, "Account created", StatusKind.Success)]
    [InlineData("register", Step.AccountRefused, "Username is taken", StatusKind.Failure)]
    public void The_status_line_shows_each_kind_of_text_in_its_own_colour(string screen, Step step, string text, StatusKind kind)
    {
        using var rig = new NetRig(realScreens: true);
        rig.Stage.LoadSceneNow(screen);
        rig.Frames(2);
        Run(rig, screen, step);

        var line = Line(rig);
        var tone = line.Object.Get<StatusTone>()!;
        Assert.Equal(text, line.Text);
        // The default arm stands for Neutral, so a new StatusKind would be compared with the
        // neutral colour until it gets an arm here.
        var expected = kind switch { StatusKind.Success => tone.Success, StatusKind.Failure => tone.Failure, _ => tone.Neutral };
        Assert.Equal(expected, line.Color);
        // Only a failure reads as red.
        Assert.Equal(kind == StatusKind.Failure, IsRed(line.Color));
    }

    [Fact]
    public void The_colour_follows_the_text_when_a_failure_gives_way_to_progress()
    {
        using var rig = new NetRig(realScreens: true);
        rig.Stage.LoadSceneNow("login");
        rig.Frames(2);
        Run(rig, "login", Step.BadInput);
        Assert.True(IsRed(Line(rig).Color));

        // The same screen is used again, so the red left by the first attempt has to be replaced.
        Run(rig, "login", Step.GoodInput);

        Assert.Equal("Loading...", Line(rig).Text);
        Assert.False(IsRed(Line(rig).Color));
    }

    [Fact]
    public void The_three_colours_differ_and_read_on_the_panel()
    {
        using var rig = new NetRig(realScreens: true);
        rig.Stage.LoadSceneNow("login");
        rig.Frames(1);
        var tone = Line(rig).Object.Get<StatusTone>()!;
        // Distinct drops equal colours, so the count is 3 only if no two tones match.
        Assert.Equal(3, new[] { tone.Neutral, tone.Success, tone.Failure }.Distinct().Count());
        // The parchment panel is light: each ink keeps a clear luminance gap from it.
        foreach (var c in new[] { tone.Neutral, tone.Success, tone.Failure })
            Assert.True(Luminance(c) < 0.25, $"{c} is too light for the panel");
    }

    /// <summary>
    /// Red must lead both other channels by more than 60: (200, 60, 50) passes, (120, 60, 60) does
    /// not because 120 is not above 120. The sums are ints, so 255 + 60 gives 315 and does not
    /// wrap.
    /// </summary>
    private static bool IsRed(Rgba c) => c.R > c.G + 60 && c.R > c.B + 60;

    /// <summary>
    /// Relative luminance, from 0 for black to 1 for white: each channel is made linear first, then
    /// weighted, green counting most. A mid grey of 128 gives about 0.22, just under the 0.25 limit
    /// used above.
    /// </summary>
    private static double Luminance(Rgba c)
    {
        static double Lin(byte v) { var s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
