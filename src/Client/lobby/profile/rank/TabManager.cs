/*
 * Switches between the rank lists: a button press passes its tab to Show, which also serves the
 * dialog's first selection. The constructor needs at least three tabs, ordered day, month, all
 * time, since the handlers pick them by index.
 */
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Rank;

/// <summary>The three period tabs: the chosen list shows (fetched on its first showing) and its button lights.</summary>
public sealed class TabManager
{
    public TabManager(IReadOnlyList<BaseTab> tabs)
    {
        Tabs = tabs;
        tabs[0].Button.OnClick += Day;
        tabs[1].Button.OnClick += Month;
        tabs[2].Button.OnClick += AllTime;
    }

    public IReadOnlyList<BaseTab> Tabs { get; }

    public void Day() => Show(Tabs[0]);

    public void Month() => Show(Tabs[1]);

    public void AllTime() => Show(Tabs[2]);

    private void Show(BaseTab chosen)
    {
        // Resetting every tab first means the previous choice need not be remembered.
        foreach (var tab in Tabs)
        {
            tab.Area.Hide();
            Light(tab.Button, false);
        }
        Light(chosen.Button, true);
        chosen.Show();
    }

    private static void Light(Button button, bool active)
    {
        button.FillColor = active ? Palette.Gold : Palette.SurfaceRaised;
        button.Label!.Color = active ? Palette.TextOnGold : Palette.Text;
    }
}
