using System.Numerics;

namespace Mafia.Ui;

/// <summary>
/// Where a caret goes on screen. The caret itself is a logical index; in mixed right-to-left text
/// "one step left" is only known to a bidi engine, so the renderer supplies the real navigator.
/// </summary>
public interface ICaretNavigator
{
    /// <summary>The caret index one text element visually to the left (-1) or right (+1) of <paramref name="caret"/>.</summary>
    int MoveVisually(InputField field, int caret, int direction);

    /// <summary>The caret index nearest to a screen point inside the field.</summary>
    int IndexAt(InputField field, Vector2 point);
}

/// <summary>
/// Headless navigator: treats the whole text as one run in the field's base direction (right-to-left
/// fields move forward on Left), and puts a pointer press at the end of the text.
/// </summary>
public sealed class LogicalCaretNavigator : ICaretNavigator
{
    public static readonly LogicalCaretNavigator Instance = new();

    public int MoveVisually(InputField field, int caret, int direction)
    {
        var forward = field.RightToLeft ? direction < 0 : direction > 0;
        return forward ? TextElements.Next(field.Text, caret) : TextElements.Previous(field.Text, caret);
    }

    public int IndexAt(InputField field, Vector2 point) => field.Text.Length;
}
