/*
 * Drives the settings panel and the lobby's sounds by tapping named objects in a ProgramRig, then
 * checks a change where it shows: in the panel's label, in the stored number and in the stage's
 * sound. The panel tests start with OpenPanel and go on with Press and Value, which look names up
 * inside that panel. Preferences read and write Platform.Settings, which is static, so the two
 * tests that use Preferences without a rig first put an empty MemorySettings there. Sounds are
 * observed through the Requested event, which reports the names asked for.
 */
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Protocol;

namespace Tenrank.Tests.Integration;

/// <summary>The settings panel of the menu and the match, the stored preferences behind it, and the
/// lobby's sounds, through the real screens and the in-memory transport.</summary>
[Collection("match")]
public sealed class SettingsAndSoundTests
{
    /// <summary>
    /// The button must already be on the current screen. Assert.Single fails on no panel as well as
    /// on two, so a caller holds the one open panel.
    /// </summary>
    private static SceneObject OpenPanel(ProgramRig rig)
    {
        rig.Tap(rig.Named("SettingsButton"));
        return Assert.Single(rig.Popups, p => p.Get<SettingsPanel>() is not null);
    }

    /// <summary>
    /// Takes the first descendant of that name and needs a Label on it. A missing name throws in
    /// First rather than giving an empty text.
    /// </summary>
    private static string Value(SceneObject panel, string name) =>
        panel.Descendants().First(d => d.Name == name).Get<Label>()!.Text;

    private static void Press(ProgramRig rig, SceneObject panel, string name) =>
        rig.Tap(panel.Descendants().First(d => d.Name == name));

    [Fact]
    public void The_menus_panel_changes_and_stores_the_sound_and_the_clock_thresholds_and_plays_the_new_volume()
    {
        var rig = new ProgramRig();
        rig.Open("menu");
        var panel = OpenPanel(rig);
        Assert.Equal(("80%", "60 s", "10 s"), (Value(panel, "VolumeValue"), Value(panel, "WarningValue"), Value(panel, "CriticalValue")));

        var heard = new List<string>();
        // Subscribed after the panel is open, so a sound asked for by opening it would not be
        // counted.
        rig.Stage.Sound.Requested += (_, n) => heard.Add(n);
        Press(rig, panel, "VolumeDown");
        Press(rig, panel, "VolumeDown");
        Assert.Equal("60%", Value(panel, "VolumeValue"));
        Assert.Equal(60, Platform.Settings.GetInt(Preferences.VolumeKey));
        // Two presses take 10 points each from the default: 80 - 10 - 10 = 60, stored as the whole
        // number 60 and played as the fraction 0.6.
        Assert.Equal(0.6f, rig.Stage.Sound.Volume, 3);
        Assert.Equal(new[] { GameSounds.Move, GameSounds.Move }, heard);

        Press(rig, panel, "WarningUp");
        Press(rig, panel, "CriticalDown");
        // The steps differ: the warning goes from 60 to 70 seconds, the critical threshold from 10
        // to 5.
        Assert.Equal((70, 5), (Platform.Settings.GetInt(Preferences.WarningKey), Platform.Settings.GetInt(Preferences.CriticalKey)));

        Press(rig, panel, "SoundToggle");
        Assert.True(rig.Stage.Sound.Muted);
        // Muting brings the effective volume to 0 and is stored under its own key.
        Assert.Equal(0f, rig.Stage.Sound.EffectiveVolume);
        Assert.Equal(1, Platform.Settings.GetInt(Preferences.MutedKey));
        Assert.Equal("Off", Value(panel, "VolumeValue"));

        // A second press of the settings button opens no second panel; Close closes it.
        rig.Tap(rig.Named("SettingsButton"));
        Assert.Single(rig.Popups, p => p.Get<SettingsPanel>() is not null);
        Press(rig, panel, "Close");
        Assert.DoesNotContain(rig.Popups, p => p.Get<SettingsPanel>() is not null);
    }

    [Fact]
    public void Log_out_from_the_menu_leaves_for_the_login_screen_on_a_fresh_connection()
    {
        var rig = new ProgramRig();
        rig.Open("menu");
        // Counted before logging out, because opening the menu has already used connections of its
        // own. One more afterwards shows that the old one was not reused.
        var endpoints = rig.Endpoints.Count;
        Press(rig, OpenPanel(rig), "LogOut");
        rig.Frames(2);
        Assert.Equal("login", rig.Scene);
        Assert.Null(rig.Client.self);
        Assert.Equal(endpoints + 1, rig.Endpoints.Count);
    }

    [Fact]
    public void The_matchs_panel_offers_sound_and_clocks_but_no_log_out()
    {
        var rig = new ProgramRig();
        rig.StartMatch("bob", rig.SmallArmies("bob"));
        var panel = OpenPanel(rig);
        Assert.DoesNotContain(panel.Descendants(), d => d.Name == "LogOut");
        Press(rig, panel, "CriticalUp");
        // One step of 5 up from the default of 10.
        Assert.Equal(15, Preferences.ClockCritical);
    }

    // Stored values as a hand-edited settings file might hold them, and what they read as.
    [Theory]
    [InlineData(null, null, null, 80, 60, 10)]
    [InlineData(150, 0, 0, 100, 1, 0)]
    [InlineData(-5, 999, 20, 0, 300, 20)]
    [InlineData(50, 30, 45, 50, 30, 30)] // the alarm never exceeds the warning
    public void Preferences_read_within_their_ranges(int? volume, int? warning, int? critical, int wantVolume, int wantWarning, int wantCritical)
    {
        // With an empty store, a null in the row leaves its key absent, so the default is read.
        Platform.Settings = new MemorySettings();
        if (volume is { } v) Platform.Settings.SetInt(Preferences.VolumeKey, v);
        if (warning is { } w) Platform.Settings.SetInt(Preferences.WarningKey, w);
        if (critical is { } c) Platform.Settings.SetInt(Preferences.CriticalKey, c);
        // Volume is held to 0..100 and the warning to 1..300. The critical value is then capped by
        // the warning: 45 stored with a warning of 30 reads as 30.
        Assert.Equal((wantVolume, wantWarning, wantCritical), (Preferences.Volume, Preferences.ClockWarning, Preferences.ClockCritical));
    }

    [Fact]
    public void Lowering_the_warning_below_the_alarm_brings_the_alarm_down_with_it()
    {
        Platform.Settings = new MemorySettings();
        Preferences.ClockWarning = 8;
        // No critical value was stored here, so its default of 10 is what gets capped to 8.
        Assert.Equal((8, 8), (Preferences.ClockWarning, Preferences.ClockCritical));
    }

    [Fact]
    public void A_found_match_and_a_friends_chat_line_sound_and_ones_own_line_does_not()
    {
        var rig = new ProgramRig();
        rig.Open("menu");
        var heard = new List<string>();
        rig.Stage.Sound.Requested += (_, n) => heard.Add(n);
        // friendName in the message is the receiver, while MyUsername is the writer: line("bob")
        // is written by bob to alice, the rig's user.
        var line = (string from) => new Net_OnSendMessage
        {
            Message = new Message { message = "hi", friendName = from == "alice" ? "bob" : "alice", TimeSent = new DateTime(2026, 3, 14) },
            Friend = new Account { Username = from == "alice" ? "bob" : from }, MyUsername = from,
        };
        rig.Receive(line("alice"));
        Assert.Empty(heard);
        rig.Receive(line("bob"));
        Assert.Equal(new[] { GameSounds.Message }, heard);

        rig.Receive(new Net_OnJoinQueue { success = true, FoundOpponent = true, game = ProgramRig.Game("alice", "bob") });
        Assert.Equal(new[] { GameSounds.Message, GameSounds.MatchFound }, heard);
        Assert.Equal("game", rig.Scene);
    }
}
