using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>How a clock reads against the player's thresholds.</summary>
public enum ClockState { Normal, Warning, Critical }

/// <summary>
/// The look of one match clock: its plain ink, a warning colour under the warning threshold, and
/// under the critical one a red that pulses with each second while the clock runs; the player's own
/// clock then ticks. The clock's alpha (the dimming of the side not to act) is left as it is. It
/// rides on the match controller, after it, so that it reads the time the clock shows this frame.
/// </summary>
public sealed class ClockLook : Behaviour
{
    /// <summary>The clock's label object.</summary>
    public SceneObject? Clock;

    /// <summary>The local player's clock (else the opponent's).</summary>
    public bool Mine;
    public Rgba Normal, Warning, Critical;
    /// <summary>How much larger the clock grows at the start of each second of a pulse.</summary>
    public float PulseGrowth = 0.14f;

    private int _lastSecond = int.MinValue;
    private double _secondStarted;

    public ClockState State { get; private set; }

    /// <summary>The clock is running under the critical threshold: it pulses (and the own one ticks).</summary>
    public bool Pulsing { get; private set; }

    public static ClockState StateOf(int seconds, int warning, int critical) =>
        seconds < critical ? ClockState.Critical : seconds < warning ? ClockState.Warning : ClockState.Normal;

    protected override void Tick()
    {
        var time = Mine ? Player.MyTime : Player.OpponentTime;
        var side = Mine ? Player.playerColor : Player.OpponentColor;
        var running = !Player.hasWon && Movement.turn == side;
        State = StateOf(time, Preferences.ClockWarning, Preferences.ClockCritical);
        Pulsing = running && State == ClockState.Critical;
        if (!Clock.Exists()) return;
        var clock = Clock!;
        if (clock.Get<Label>() is { } label)
        {
            var ink = State switch { ClockState.Critical => Critical, ClockState.Warning => Warning, _ => Normal };
            label.Color = ink with { A = label.Color.A };
        }
        if (!Pulsing)
        {
            _lastSecond = int.MinValue;
            if (clock.LocalScale != Vector3.One) clock.LocalScale = Vector3.One;
            return;
        }
        if (time != _lastSecond)
        {
            _lastSecond = time;
            _secondStarted = Stage.Time;
            if (Mine && time > 0) GameSounds.Play(Stage, GameSounds.Tick);
        }
        // A beat at each new second that dies away within it.
        var age = (float)(Stage.Time - _secondStarted);
        var grow = 1 + PulseGrowth * MathF.Exp(-age * 5f);
        clock.LocalScale = new Vector3(grow, grow, 1);
    }
}
