using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Match;

/// <summary>The surrender button: asks for confirmation in one prompt at a time.
/// Its given name is `ff`.</summary>
public sealed class SurrenderButton : Behaviour
{
    public Template? Prompt;

    public void surrender()
    {
        if (SurrenderPromptPrefab.Instance.Exists() || Prompt is null) return;
        // The lobby controller owns the popup layer when it is on this screen; else the screen's own.
        var popups = Stage.FindBehaviour<ILobbyController>()?.Canvas2 ?? Stage.Find("Canvas2");
        var made = Stage.Instantiate(Prompt, popups?.Position ?? default, popups);
        made.LocalPosition = default;
    }
}
