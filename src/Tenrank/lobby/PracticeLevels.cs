using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Level = Tenrank.Search.Level;

namespace Tenrank.Lobby;

/// <summary>
/// The practice screen's choice of how strong the computer player is: one button per level, the
/// chosen one lit, its description beneath, Left and Right to change it. The choice is kept in the
/// settings, so the next practice starts at the same level; a new player starts at the first.
/// </summary>
public sealed class PracticeLevels : Behaviour
{
    /// <summary>Settings key of the chosen level (1 to the number of levels).</summary>
    public const string SettingsKey = "PracticeLevel";

    public List<Button> Buttons { get; } = new();
    public Label? Description { get; set; }

    /// <summary>The look of a level's button, lit or not.</summary>
    public Func<bool, Sprite>? Look { get; set; }

    public int Chosen { get; private set; } = 1;

    public Level ChosenLevel => Level.Of(Chosen);

    protected override void Awake()
    {
        Chosen = Math.Clamp(Platform.Settings.GetInt(SettingsKey, 1), 1, Level.All.Count);
    }

    protected override void Start() => Show();

    public void Choose(int level)
    {
        level = Math.Clamp(level, 1, Level.All.Count);
        if (level != Chosen)
        {
            Chosen = level;
            Platform.Settings.SetInt(SettingsKey, level);
            Platform.Settings.Save();
        }
        Show();
    }

    protected override void Tick()
    {
        if (Stage.Input.WasPressed(Key.Left)) Choose(Chosen - 1);
        else if (Stage.Input.WasPressed(Key.Right)) Choose(Chosen + 1);
    }

    private void Show()
    {
        for (var i = 0; i < Buttons.Count; i++)
            if (Look is not null && Buttons[i].Object.Get<Picture>() is { } picture) picture.Sprite = Look(i + 1 == Chosen);
        if (Description is not null) Description.Text = ChosenLevel.Description;
    }
}
