using System.Numerics;
using Mafia.Ui;
using Project.Scripts.Menu;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Loading;

/// <summary>
/// Shown while the lobby fetches data: a spinner and a fetching text; on failure a failure text and a
/// try-again control, which closes the dialog and runs the action it was made with.
/// </summary>
public sealed class Modal : Behaviour
{
    public const string FetchingText = "در حال دریافت اطلاعات ...";
    public const string FailureText = "دریافت اطلاعات انجام نشد";
    public const string TryAgainText = "تلاش دوباره";

    private readonly Action _action;

    private Modal(Node node, Action action) : base(node)
    {
        _action = action;
        new Rotator(node.Get<Node>("Spinner"));
        node.Get<Button>("TryAgain").OnClick += TryAgain;
    }

    /// <summary>Switches to the failure state: spinner and fetching text give way to the failure text and try again.</summary>
    public void Fail()
    {
        Node.Get<Node>("Spinner").Hide();
        Node.Get<Node>("Fetching").Hide();
        Node.Get<Node>("Failure").Show();
        Node.Get<Node>("TryAgain").Show();
    }

    public void TryAgain()
    {
        if (IsDestroyed) return;
        Close();
        _action();
    }

    public void Close() => Node.Destroy();

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("LoadingModal", 420, 220);
        card.Add(new Picture("Spinner", ImageRef.Asset(AssetKeys.Spinner)) { Pivot = new Vector2(0.5f) }).Center(64, 64, 0, -30);
        card.Add(new TextView("Fetching", FetchingText) { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .AnchorAt(new Vector2(0.5f, 1), 380, 44, 0, -60);
        card.Add(new TextView("Failure", FailureText) { FontSize = Typography.Body, Color = Palette.Danger, Align = TextAlign.Center, Visible = false })
            .AnchorAt(new Vector2(0.5f, 0), 380, 44, 0, 50);
        DialogFrame.Control(card, "TryAgain", TryAgainText).Visible = false;
        return root;
    }

    public sealed class Factory
    {
        public Modal Create(Action tryAgain) => new(Template(), tryAgain);
    }

    /// <summary>
    /// Needs: nothing.
    /// Provides: Loading.Modal.Factory.
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) => context.Bind(new Factory());
    }
}
