using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Net;

/// <summary>The showing screen's status line and input lock, reached by their object names.
/// A screen without them takes the writes nowhere.</summary>
public static class ScreenState
{
    public const string StatusLineName = "AuthenticationMessageText";
    public const string InputLockName = "Canvas";

    public static void SetStatus(Stage stage, string text)
    {
        if (stage.Find(StatusLineName)?.Get<Label>() is { } label) label.Text = text;
    }

    public static string? Status(Stage stage) => stage.Find(StatusLineName)?.Get<Label>()?.Text;

    public static void SetInputs(Stage stage, bool interactable)
    {
        if (stage.Find(InputLockName)?.Get<Group>() is { } group) group.Interactable = interactable;
    }

    /// <summary>Whether the screen's controls take input; true on a screen without a lock.</summary>
    public static bool InputsEnabled(Stage stage) => stage.Find(InputLockName)?.Get<Group>()?.Interactable ?? true;
}
