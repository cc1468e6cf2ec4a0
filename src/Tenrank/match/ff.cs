#pragma warning disable CS8981 // the class keeps the name the match screen gives it
using Tenrank.Engine;

namespace Tenrank.Match;

/// <summary>The surrender button: asks for confirmation in one prompt at a time.</summary>
public sealed class ff : Behaviour
{
    public Template? Prompt;

    public void surrender()
    {
        if (SurrenderPromptPrefab.Instance.Exists() || Prompt is null) return;
        var popups = Stage.Find("Canvas2");
        var made = Stage.Instantiate(Prompt, popups?.Position ?? default, popups);
        made.LocalPosition = default;
    }
}
