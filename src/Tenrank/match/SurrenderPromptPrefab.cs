using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Match;

/// <summary>The surrender confirmation. Confirming forfeits the match and leaves for the menu
/// without a banner; the opponent is told by the server. Escape declines.</summary>
public sealed class SurrenderPromptPrefab : Behaviour
{
    public static SurrenderPromptPrefab? Instance { get => MatchState.Current.SurrenderPrompt; set => MatchState.Current.SurrenderPrompt = value; }

    protected override void Awake()
    {
        // At most one prompt on screen. A duplicate leaves the registration to the prompt that stays,
        // or the surrender button would take that one for gone and open another.
        if (Instance.Exists())
        {
            Stage.Remove(Object);
            return;
        }
        Instance = this;
    }

    public void OnAccept()
    {
        Client.Instance?.SendForfeit();
        Stage.Remove(Object);
        if (Stage.HasScene("menu")) Stage.LoadScene("menu");
    }

    public void OnDecline() => Stage.Remove(Object);

    // Escape keeps playing, as on any dialog; nothing on the keyboard confirms a surrender.
    protected override void Tick()
    {
        if (Stage.Input.WasPressed(Key.Escape)) OnDecline();
    }
}
