namespace Mafia.Ui;

/// <summary>Keys the UI reacts to. <see cref="Escape"/> is the Back key.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
