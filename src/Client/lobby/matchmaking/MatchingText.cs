using Project.Scripts.Core;

namespace Project.Scripts.MatchMaking;

/// <summary>The waiting panel's status line: four texts in turn, one every 0.4 s, for as long as its owner lives.</summary>
public sealed class MatchingText
{
    public const double Step = 0.4;

    public static readonly IReadOnlyList<string> Texts =
    [
        "درحال یافتن افراد ",
        "درحال یافتن افراد .",
        "درحال یافتن افراد ..",
        "درحال یافتن افراد ...",
    ];

    private readonly Action<string> _show;
    private int _next;

    public MatchingText(Scheduler scheduler, Lifetime owner, Action<string> show)
    {
        _show = show;
        scheduler.Every(Step, ShowNext, owner);
    }

    private void ShowNext()
    {
        _show(Texts[_next]);
        _next = (_next + 1) % Texts.Count;
    }
}
