using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>
/// The player's own choices, kept in the settings file: sound volume and mute, and the two clock
/// thresholds. Values out of range read as the nearest allowed; the critical threshold never
/// exceeds the warning one.
/// </summary>
public static class Preferences
{
    public const string VolumeKey = "SoundVolume";
    public const string MutedKey = "SoundMuted";
    public const string WarningKey = "ClockWarningSeconds";
    public const string CriticalKey = "ClockCriticalSeconds";

    public const int DefaultVolume = 80;
    public const int DefaultWarning = 60;
    public const int DefaultCritical = 10;
    public const int MaxThreshold = 300;

    /// <summary>Percent, 0 to 100.</summary>
    public static int Volume
    {
        get => Math.Clamp(Platform.Settings.GetInt(VolumeKey, DefaultVolume), 0, 100);
        set => Store(VolumeKey, Math.Clamp(value, 0, 100));
    }

    public static bool Muted
    {
        get => Platform.Settings.GetInt(MutedKey, 0) != 0;
        set => Store(MutedKey, value ? 1 : 0);
    }

    /// <summary>Below this many seconds a clock shows its warning colour.</summary>
    public static int ClockWarning
    {
        get => Math.Clamp(Platform.Settings.GetInt(WarningKey, DefaultWarning), 1, MaxThreshold);
        set
        {
            var v = Math.Clamp(value, 1, MaxThreshold);
            Store(WarningKey, v);
            if (ClockCritical > v) Store(CriticalKey, v);
        }
    }

    /// <summary>Below this many seconds a running clock pulses and ticks.</summary>
    public static int ClockCritical
    {
        get => Math.Clamp(Platform.Settings.GetInt(CriticalKey, DefaultCritical), 0, ClockWarning);
        set => Store(CriticalKey, Math.Clamp(value, 0, ClockWarning));
    }

    /// <summary>Gives the stage's sounds the stored volume and mute.</summary>
    public static void ApplySound(Stage stage)
    {
        stage.Sound.Volume = Volume / 100f;
        stage.Sound.Muted = Muted;
    }

    private static void Store(string key, int value)
    {
        Platform.Settings.SetInt(key, value);
        Platform.Settings.Save();
    }
}
