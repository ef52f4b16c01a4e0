/*
 * Counts the chat lines that arrive while the lobby control lives and shows the number on a badge.
 * Manager's event drives Count; a press clears the badge and adds a new page to the canvas, and
 * that page's close event clears it again through Reset.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>The lobby's chat control: a badge counts the lines since the chat was last opened; pressing it opens the page.</summary>
public sealed class Button : Behaviour
{
    private readonly Node _canvas;
    private readonly Page.Factory _pages;
    private readonly Manager _manager;

    public Button(Mafia.Ui.Button control, Node canvas, Page.Factory pages, Manager manager) : base(control)
    {
        _canvas = canvas;
        _pages = pages;
        _manager = manager;
        inputText = (control.Find<TextView>("BadgeText") ?? AddBadge(control)).Get<TextView>("BadgeText");
        inputText.Parent!.Hide();
        control.OnClick += OnClick;
    }

    public int counter { get; private set; }

    /// <summary>The badge's text; the badge is its parent.</summary>
    public TextView inputText { get; }

    public Page? Page { get; private set; }

    /// <summary>
    /// Manager does not raise this event for fetched history, so only newly posted lines are
    /// counted.
    /// </summary>
    protected override void Start() => _manager.OnMessageReceived += Count;

    /// <summary>
    /// Manager lives for the whole process and would otherwise go on calling a destroyed control.
    /// </summary>
    protected override void OnDestroy() => _manager.OnMessageReceived -= Count;

    public void OnClick()
    {
        counter = 0;
        inputText.Parent!.Hide();
        Page = _pages.Create();
        _canvas.Add(Page.Node);
        // Count keeps running while the page is open, so the lines that arrived meanwhile are
        // cleared on closing.
        Page.onClose += Reset;
    }

    public void Reset()
    {
        counter = 0;
        inputText.Parent!.Hide();
        if (Page != null) Page.onClose -= Reset;
    }

    private void Count(ChatMessage _)
    {
        inputText.Parent!.Show();
        counter++;
        // Nine lines show "9"; from the tenth on the badge shows "+9" while counter keeps rising.
        inputText.Text = counter > 9 ? "+9" : counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The badge in the control's top corner.</summary>
    private static Node AddBadge(Node control)
    {
        var badge = control.Add(new Panel("Badge") { FillColor = Palette.Danger, CornerRadius = 15 });
        badge.AnchorAt(new Vector2(0, 0), 34, 30, 14, 4);
        badge.Add(new TextView("BadgeText") { FontSize = Typography.Caption, Color = Palette.Text, Align = TextAlign.Center, Bold = true, RightToLeft = false })
            .Fill();
        return badge;
    }
}
