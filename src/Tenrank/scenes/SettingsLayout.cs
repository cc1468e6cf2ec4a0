/*
 * Describes one settings panel in two variants, chosen by logOut, each kept as a template. The
 * SettingsPanel component goes on the root before the controls are built, since their click
 * actions are its methods and it receives the toggle and value labels. A running y walks down the
 * card: a row lowers it and is placed at the result, so inserting or removing a row shifts what
 * lies beneath.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Lobby;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>The settings panel of the menu and of the match: sound, volume, the clock thresholds
/// and, on the menu, logging out.</summary>
public static class SettingsLayout
{
    /// <summary>The menu's panel, with the log-out button.</summary>
    public static readonly Template MenuPanel = Panel(logOut: true);

    /// <summary>The match's panel: a match is left by surrendering, not by logging out.</summary>
    public static readonly Template MatchPanel = Panel(logOut: false);

    private static Template Panel(bool logOut) => new("SettingsPanel", o =>
    {
        var stage = o.Stage;
        // The log-out row needs the extra 100. With it, y ends at -170 and Close at -265, its
        // lower edge 55 above the card's bottom at -360; without it, y stays at -140, Close goes
        // to -225 and the gap is 45.
        var height = logOut ? 720f : 620f;
        LobbyPanels.Modal(o, new Vector2(560, height), out var card);
        var settings = o.Add<SettingsPanel>();
        var top = height / 2;
        Text(stage, card, "Title", new Vector2(0, top - 60), new Vector2(480, 60), "Settings", 44, UiKit.Ink, bold: true);

        var y = top - 140;
        Text(stage, card, "SoundCaption", new Vector2(-100, y), new Vector2(280, 50), "Sound", 30, UiKit.Ink, TextAlign.Left, bold: true);
        // The box takes the press and the mark over it lets presses through, so a click on the
        // mark still reaches the toggle.
        var box = Picture(stage, card, "SoundToggle", new Vector2(210, y), new Vector2(60, 60), UiKit.ToggleBox(), Clicks.Take);
        var toggle = box.Add<Toggle>();
        Picture(stage, box, "Checkmark", Vector2.Zero, new Vector2(60, 60), UiKit.ToggleCheck(), Clicks.PassThrough);
        settings.SoundToggle = toggle;

        // The assignment inside the call moves y first and passes the new value: on the menu 220
        // becomes 135, then 50, then -35.
        settings.VolumeText = Stepper(stage, card, "Volume", "Volume", y -= 85, settings.VolumeDown, settings.VolumeUp);
        settings.WarningText = Stepper(stage, card, "Warning", "Clock warning", y -= 85, settings.WarningDown, settings.WarningUp);
        settings.CriticalText = Stepper(stage, card, "Critical", "Clock alarm", y -= 85, settings.CriticalDown, settings.CriticalUp);
        Text(stage, card, "ClockHint", new Vector2(0, y -= 55), new Vector2(480, 30),
            "A clock turns amber below the warning and pulses below the alarm", 17, UiKit.InkSoft, wrap: true);

        if (logOut) Button(stage, card, "LogOut", new Vector2(0, y -= 80), new Vector2(320, 80), UiKit.Danger, "Log out", 30, settings.LogOut, "back");
        var close = Button(stage, card, "Close", new Vector2(0, y - (logOut ? 95 : 85)), new Vector2(320, 80), UiKit.Plain, "Close", 30, settings.Close, "close");
        // Button draws its caption in the light colour; it is recoloured here for the plain fill,
        // by searching the descendants because Button does not return the label.
        foreach (var t in close.Object.Descendants()) if (t.Get<Label>() is { } l) l.Color = UiKit.Ink;
        close.Object.Add<App.EscapeButton>();
    });

    /// <summary>A caption, a minus button, the value and a plus button on one row; returns the value's label.</summary>
    private static Label Stepper(Stage stage, SceneObject card, string name, string caption, float y, Action down, Action up)
    {
        // The name prefixes the objects of the row, which keeps the rows apart, as in VolumeDown
        // and WarningDown.
        Text(stage, card, name + "Caption", new Vector2(-100, y), new Vector2(280, 50), caption, 30, UiKit.Ink, TextAlign.Left, bold: true);
        Button(stage, card, name + "Down", new Vector2(45, y), new Vector2(64, 60), UiKit.Royal, "-", 36, down);
        var value = Text(stage, card, name + "Value", new Vector2(128, y), new Vector2(96, 50), "", 28, UiKit.Ink, bold: true);
        Button(stage, card, name + "Up", new Vector2(210, y), new Vector2(64, 60), UiKit.Royal, "+", 36, up);
        return value;
    }
}
