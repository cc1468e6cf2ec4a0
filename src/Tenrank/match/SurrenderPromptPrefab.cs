using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Match;

/// <summary>The surrender confirmation. Confirming forfeits the match and leaves for the menu
/// without a banner; the opponent is told by the server.</summary>
public sealed class SurrenderPromptPrefab : Behaviour
{
    public static SurrenderPromptPrefab? Instance;

    protected override void Awake()
    {
        // At most one prompt on screen.
        if (Instance.Exists()) Stage.Remove(Object);
        Instance = this;
    }

    public void OnAccept()
    {
        Client.Instance?.SendForfeit();
        Stage.Remove(Object);
        if (Stage.HasScene("menu")) Stage.LoadScene("menu");
    }

    public void OnDecline() => Stage.Remove(Object);
}
