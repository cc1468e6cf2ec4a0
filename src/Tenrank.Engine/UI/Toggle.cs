namespace Tenrank.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, shows or hides the <see cref="Checkmark"/>
/// child and raises <see cref="OnValueChanged"/>. The object needs a <see cref="Picture"/> to be hit.
/// </summary>
public sealed class Toggle : Behaviour, IPointerClickHandler, ITintedControl
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while on. Found as the child named "Checkmark" when not set.</summary>
    public SceneObject? Checkmark { get; set; }

    public Rgba DisabledTint { get; set; } = new(160, 160, 160, 200);
    public Rgba PressedTint { get; set; } = new(215, 215, 215, 255);

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (restoring a saved state).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    public Rgba CurrentTint =>
        !Interactable || !PointerRouter.Interactable(Object) ? DisabledTint
        : ReferenceEquals(Stage.Pointer.Pressed, Object) ? PressedTint
        : Rgba.White;

    protected internal override void Awake() => ShowCheckmark();

    // The checkmark child may be built after this behaviour was added.
    protected internal override void Start() => ShowCheckmark();

    public void OnPointerClick()
    {
        if (!Interactable || !PointerRouter.Interactable(Object)) return;
        IsOn = !IsOn;
    }

    private void ShowCheckmark()
    {
        if (!this.Exists()) return;
        Checkmark ??= Object.FindChild("Checkmark");
        if (Checkmark.Exists()) Checkmark!.ActiveSelf = _isOn;
    }
}
