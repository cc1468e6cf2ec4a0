namespace Tenrank.Engine.UI;

/// <summary>Runs its click actions when pressed and released on itself while interactable.
/// The object needs a <see cref="Picture"/> to be hit.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, ITintedControl
{
    private readonly List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Tint while not interactable, multiplied into the picture by the host.</summary>
    public Rgba DisabledTint { get; set; } = new(160, 160, 160, 200);

    /// <summary>Tint while the pointer holds the button down.</summary>
    public Rgba PressedTint { get; set; } = new(215, 215, 215, 255);

    public Rgba CurrentTint =>
        !Interactable || !PointerRouter.Interactable(Object) ? DisabledTint
        : ReferenceEquals(Stage.Pointer.Pressed, Object) ? PressedTint
        : Rgba.White;

    public void AddListener(Action action) => _onClick.Add(action);
    public void RemoveAllListeners() => _onClick.Clear();

    public void OnPointerClick()
    {
        if (!Interactable) return;
        Click();
    }

    /// <summary>Presses the button from code (also what Enter does for a screen's main button).</summary>
    public void Click()
    {
        if (!Interactable || !PointerRouter.Interactable(Object)) return;
        foreach (var a in _onClick.ToArray()) a();
    }
}
