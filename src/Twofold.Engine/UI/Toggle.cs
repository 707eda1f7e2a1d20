namespace Twofold.Engine.UI;

/// <summary>
/// A switch with a state. A click flips it; any change of <see cref="isOn"/> sends <see cref="command"/> to
/// <see cref="onValueChanged"/>, and <see cref="SetIsOnWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Toggle : Widget
{
    private bool _isOn;

    public Toggle() => raycastTarget = true;

    public string command { get; set; } = "";
    /// <summary>Receives <see cref="command"/> when the state changes; read <see cref="isOn"/> for the new state.</summary>
    public Action<string>? onValueChanged { get; set; }
    public bool interactable { get; set; } = true;

    public Color onColor { get; set; } = new(0.30f, 0.80f, 0.45f);
    public Color offColor { get; set; } = new(0.45f, 0.47f, 0.55f);

    /// <summary>Setting a different state notifies; setting the same one does nothing.</summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Send(onValueChanged, command, $"toggle {name} (\"{command}\")");
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void Click()
    {
        if (interactable) isOn = !isOn;
    }
}
