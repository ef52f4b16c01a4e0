using System.Globalization;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.Login;

/// <summary>
/// Asks for the code sent by SMS and trades it for the account id. Its back control returns to the
/// number dialog, where a fresh code can be asked for (a spent or expired code cannot be retyped).
/// </summary>
public sealed class EnterOtp : Behaviour
{
    private readonly Services _services;
    private readonly Action<int> _action;

    private EnterOtp(Node node, Services services, string number, Action<int> action, Action back) : base(node)
    {
        _services = services;
        Number = number;
        _action = action;
        CodeField = node.Get<InputField>("Code");
        SendButton = node.Get<Button>("SendCode");
        SendButton.OnClick += SendNumber;
        node.Get<Button>("Back").OnClick += () =>
        {
            Node.Destroy();
            back();
        };
    }

    public string Number { get; }
    public InputField CodeField { get; }
    public Button SendButton { get; }

    public void SendNumber()
    {
        if (IsDestroyed || !SendButton.Interactable) return;
        SendButton.Interactable = false;
        if (!int.TryParse(Digits.ToAscii(CodeField.Text), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            SendButton.Interactable = true;
            return;
        }
        var login = new Model.Login { number = Number, code = code };
        _services.Api.GetSmsOtp(Lifetime, login,
            id =>
            {
                _action(id);
                Node.Destroy();
            },
            (_, status) => Fail(status switch
            {
                404 => SignInToasts.WrongCode,
                410 => SignInToasts.CodeSpent,
                _ => SignInToasts.Connection,
            }));
    }

    /// <summary>Enter in the dialog does what its send control does, as on any desktop form.</summary>
    protected override void Update(double deltaTime)
    {
        if (_services.Input.WentDown(Key.Enter)) SendNumber();
    }

    private void Fail(string toast)
    {
        SendButton.Interactable = true;
        (Node.Parent ?? Node).Add(_services.Toasts.Create(toast).Node);
    }

    private static Node Template(string number)
    {
        var (root, card) = DialogFrame.Create("EnterOtp", "کد تایید", 300);
        card.Add(new TextView("Hint", "کد پیامک شده به " + number + " را وارد کنید") { FontSize = Typography.Small, Color = Palette.TextMuted, Align = TextAlign.Center })
            .DockTop(32, 84);
        var field = DialogFrame.Field(card, "Code", "کد", 160, ContentType.DigitsOnly);
        field.MaxLength = 9;
        DialogFrame.Control(card, "SendCode", "ورود", dx: Metrics.ButtonWidth / 2 + 8);
        DialogFrame.Control(card, "Back", "بازگشت", dx: -Metrics.ButtonWidth / 2 - 8, fill: Palette.SurfaceRaised, textColor: Palette.Text);
        return root;
    }

    public sealed class Factory(Services services)
    {
        /// <param name="back">Opens the number dialog again; the code dialog closes first.</param>
        public EnterOtp Create(string number, Action<int> action, Action back) => new(Template(number), services, number, action, back);
    }
}
