using System.Numerics;

namespace Mafia.Ui;

/// <summary>A pressable panel. An unusable button (<see cref="Interactable"/> false) ignores presses but still blocks the pointer.</summary>
public class Button : Panel
{
    private bool _interactable = true;

    public Button(string? name = null, string? text = null) : base(name)
    {
        BlocksPointer = true;
        if (text != null) Add(new TextView("Text", text)).Fill();
    }

    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }

    /// <summary>The label made by the constructor, if any.</summary>
    public TextView? Label => Find<TextView>("Text");

    public event Action? OnClick;

    /// <summary>Presses the button as a click would; does nothing when unusable, hidden or destroyed.</summary>
    public bool Press()
    {
        if (!_interactable || IsDestroyed || !IsVisibleInTree) return false;
        OnClick?.Invoke();
        return true;
    }

    protected override void OnPointerClick(Vector2 point) => Press();
}
