using System.Globalization;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// The berserker jumps to any square within its power level of its own, over anything between.
/// Each completed killing move raises the level (up to 9), and with it the reach, the speed (100 per
/// level) and the level label. The level travels as the piece's action byte.
/// Its given name is `berserker`.
/// </summary>
public sealed class Berserker : Movement
{
    public const byte MaxLevel = 9;

    /// <summary>Reach of its moves and, times 100, its travel speed.</summary>
    public byte powerLevel = 1;

    /// <summary>Shows "Lv. " and the level.</summary>
    public Label? power;

    /// <summary>Level-up effect, playing "ding".</summary>
    public Animator? levelUpGo;

    /// <summary>The move now being completed was a kill.</summary>
    private bool killed;

    public override void PlacedHandler()
    {
        if (!Player.reconnect) powerLevel = 1;
        base.PlacedHandler();
    }

    public override void SetSpecialActionHandler() => action = powerLevel;

    /// <summary>The level goes past the "0" to "4" the other kinds need: read it in full (a text
    /// that names no level reads 0, which restores level 1), or a rejoined match would bring a
    /// grown berserker back at level 1.</summary>
    public override byte ReadSpecialAction(string? text) =>
        byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level <= MaxLevel ? level : (byte)0;

    public override void GetSpecialActionHandler()
    {
        if (action == 0)
        {
            powerLevel = 1;
            return;
        }
        SetLevel(action);
    }

    private void SetLevel(byte level)
    {
        powerLevel = level;
        speed = baseSpeed = 100 * level;
        if (power.Exists()) power!.Text = "Lv. " + level.ToString(CultureInfo.InvariantCulture);
    }

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots()) return;
        var (c, r) = StartPreview();
        int p = powerLevel;
        for (var j = -p; j <= p; j++)
        for (var i = -p; i <= p; i++)
            OfferSquare(c + j, r + i, skipOwnSquare: true);
    }

    public override void AttackHandler()
    {
        base.AttackHandler();
        killed = true;
    }

    public override void HasMovedHandler()
    {
        base.HasMovedHandler();
        if (MatchRules.Knows(this))
        {
            // The level the rules gave it for the kill (none past the highest).
            var raised = MatchRules.Take(Tenrank.Rules.EventType.LevelChanged, this);
            if (raised is { } level) ShowLevel(level.Value);
            if (killed || raised is not null) SendUpdatePieceCooldown();
            killed = false;
            return;
        }
        if (!killed) return;
        PowerUp();
        killed = false;
        SendUpdatePieceCooldown();
    }

    /// <summary>The level rises to <paramref name="level"/>, with its ding.</summary>
    private void ShowLevel(byte level)
    {
        if (level <= powerLevel || level > MaxLevel) return;
        SetLevel(level);
        levelUpGo?.Play("ding");
    }

    public void PowerUp()
    {
        ShowLevel((byte)(powerLevel + 1));
    }
}
