/*
 * Keeps one boolean and mirrors it in two overlaid pictures, of which ShowState makes one visible
 * and hides the other. A click runs through Press into the IsOn setter, which updates the pictures
 * before it raises OnValueChanged.
 */
using System.Numerics;

namespace Mafia.Ui;

/// <summary>A two-picture switch: shows "On" or "Off" and reports each change.</summary>
public class Togle : Node
{
    private bool _isOn;

    public Togle(string? name, ImageRef on, ImageRef off, bool isOn = false) : base(name)
    {
        BlocksPointer = true;
        OnPicture = Add(new Picture("On", on));
        OnPicture.Fill();
        OffPicture = Add(new Picture("Off", off));
        OffPicture.Fill();
        _isOn = isOn;
        ShowState();
    }

    public Picture OnPicture { get; }
    public Picture OffPicture { get; }
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Assigning the current value raises no event, so a handler that writes the same value
            // back does not loop.
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without reporting it.</summary>
    public void SetWithoutNotify(bool isOn)
    {
        _isOn = isOn;
        ShowState();
    }

    public event Action<bool>? OnValueChanged;

    /// <summary>Flips the switch as a click would.</summary>
    public bool Press()
    {
        // Interactable limits presses only; code can still change IsOn while it is false.
        if (!Interactable || IsDestroyed || !IsVisibleInTree) return false;
        IsOn = !_isOn;
        return true;
    }

    protected override void OnPointerClick(Vector2 point) => Press();

    private void ShowState()
    {
        OnPicture.Visible = _isOn;
        OffPicture.Visible = !_isOn;
    }
}
