/*
 * Shows the fixed rules text in a dialog that covers the match screen. The installer places the
 * button in the lower right column and hands it Modal.Create as a delegate; a press calls that and
 * passes the new dialog to HudSorter. Nothing is kept between presses, as closing destroys the
 * dialog.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.Buttons.Terms;

/// <summary>The rules button: a new rules dialog above the turn dialogs at every press.</summary>
public sealed class Button : Behaviour
{
    /// <summary>
    /// Called once per press, so a destroyed dialog is never shown again.
    /// </summary>
    private readonly Func<Modal> _modal;
    private readonly HudSorter HudSorter;

    public Button(Mafia.Ui.Button node, Func<Modal> modal, HudSorter hudSorter) : base(node)
    {
        _modal = modal;
        HudSorter = hudSorter;
        node.OnClick += Click;
    }

    public void Click() => HudSorter.AddModal(_modal());
}

/// <summary>The rules of the game, as fixed text.</summary>
public sealed class Modal : Behaviour
{
    public const string Text =
        "هر بازی ده بازیکن دارد: مافیا (پدرخوانده، ناتو، شیاد) و شهروندان (کارآگاه، دکتر، شکارچی، رویین‌تن، بازپرس و شهروند ساده).\n" +
        "روز: هر بازیکن به نوبت صحبت می‌کند؛ می‌توانید لایک یا دیسلایک کنید و از روز اول درخواست چالش بدهید.\n" +
        "رای‌گیری: بازیکنی که رای کافی بیاورد دفاع می‌کند و در رای نهایی ممکن است از بازی بیرون برود.\n" +
        "شب: هر نقش توانایی خود را به کار می‌برد و مافیا یک نفر را هدف می‌گیرد.\n" +
        "شهروندان وقتی می‌برند که مافیایی نماند؛ مافیا وقتی که هم‌تعداد شهروندان شود.\n" +
        "به دیگران احترام بگذارید؛ گرداننده می‌تواند بازیکن را بی صدا، از رای محروم یا از بازی اخراج کند.";

    /// <summary>
    /// Looks the button up by name, so Create must have added "Close" before it calls this.
    /// </summary>
    private Modal(Node node) : base(node) => node.Get<Mafia.Ui.Button>("Close").OnClick += Close;

    public void Close() => Node.Destroy();

    public static Modal Create()
    {
        var (veil, box) = MatchLook.Covering("TermsModal", 860, 460);
        MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "قوانین بازی", bold: true).DockTop(40, Metrics.Padding);
        // The last argument is the constant above; its line breaks separate the six paragraphs.
        var text = MatchLook.Text(box, "text", Typography.Small, Palette.Text, Text);
        text.Wrap = true;
        text.Align = TextAlign.Start;
        text.VerticalAlign = VerticalAlign.Top;
        // Anchored to opposite corners, so the text area follows the box's size. The bottom offset
        // leaves room for the 48 high button row with one padding below it and one above.
        text.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(Metrics.Padding, 76),
            new System.Numerics.Vector2(-Metrics.Padding, -48 - Metrics.Padding * 2));
        MatchLook.Button(MatchLook.ButtonRow(box), "Close", "بستن", width: 160);
        // Passes the veil, not the box, so that Close removes the whole cover.
        return new Modal(veil);
    }
}

/// <summary>Needs: HudSorter. Provides: the rules button.</summary>
public sealed class Installer : IInstaller
{
    /// <summary>
    /// Row 2 puts the button two steps of ButtonHeight + Gap above the lowest place on the right.
    /// </summary>
    public void Install(ScreenContext context) =>
        _ = new Button(MatchLook.CornerButton(context.Content, "Terms", "قوانین", left: false, row: 2), Modal.Create, context.Get<HudSorter>());
}
