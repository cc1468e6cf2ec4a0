using System.Globalization;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Lobby;

/// <summary>
/// The settings panel, from the menu and from the match: sound on or off, the volume, the two clock
/// thresholds, and (on the menu) logging out. Every change is stored at once and heard or seen at
/// once: the volume plays a sample of itself, the clocks read the thresholds every frame.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int VolumeStep = 10;
    public const int WarningStep = 10;
    public const int CriticalStep = 5;

    public Toggle? SoundToggle;
    public Label? VolumeText, WarningText, CriticalText;

    /// <summary>The panel shown at the moment, if any.</summary>
    public static SettingsPanel? Instance { get => LobbyState.Current.SettingsPanel; private set => LobbyState.Current.SettingsPanel = value; }

    protected override void Awake()
    {
        // One panel at a time: a second press of the settings button opens none.
        if (Instance is { } open && open.Exists() && !ReferenceEquals(open, this))
        {
            Stage.Remove(Object);
            return;
        }
        Instance = this;
        if (SoundToggle is not null)
        {
            SoundToggle.SetIsOnWithoutNotify(!Preferences.Muted);
            SoundToggle.OnValueChanged += on => SetSound(on);
        }
        Refresh();
    }

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Opens the panel in the popup layer of the screen's lobby controller (or at the top level).</summary>
    public static void Open(Stage stage, Template panel)
    {
        if (Instance is { } open && open.Exists()) return;
        var layer = MenuScene.Instance?.Canvas2;
        stage.Instantiate(panel, System.Numerics.Vector3.Zero, layer.Exists() ? layer : null);
    }

    public void SetSound(bool on)
    {
        Preferences.Muted = !on;
        Preferences.ApplySound(Stage);
        if (on) GameSounds.Play(Stage, GameSounds.Move);
        Refresh();
    }

    public void VolumeDown() => SetVolume(Preferences.Volume - VolumeStep);
    public void VolumeUp() => SetVolume(Preferences.Volume + VolumeStep);

    private void SetVolume(int percent)
    {
        Preferences.Volume = percent;
        Preferences.ApplySound(Stage);
        // The new level, heard.
        GameSounds.Play(Stage, GameSounds.Move);
        Refresh();
    }

    public void WarningDown() => Change(() => Preferences.ClockWarning -= WarningStep);
    public void WarningUp() => Change(() => Preferences.ClockWarning += WarningStep);
    public void CriticalDown() => Change(() => Preferences.ClockCritical -= CriticalStep);
    public void CriticalUp() => Change(() => Preferences.ClockCritical += CriticalStep);

    private void Change(Action change)
    {
        change();
        Refresh();
    }

    /// <summary>Ends the session: back to the login screen on a fresh connection.</summary>
    public void LogOut()
    {
        Close();
        Client.Instance?.LogOut();
    }

    public void Close() => Stage.Remove(Object);

    public static string Seconds(int s) => s.ToString(CultureInfo.InvariantCulture) + " s";

    public void Refresh()
    {
        if (VolumeText is not null) VolumeText.Text = Preferences.Muted ? "Off" : Preferences.Volume.ToString(CultureInfo.InvariantCulture) + "%";
        if (WarningText is not null) WarningText.Text = Seconds(Preferences.ClockWarning);
        if (CriticalText is not null) CriticalText.Text = Seconds(Preferences.ClockCritical);
    }
}
