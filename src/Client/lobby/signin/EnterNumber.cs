/*
 * Takes a mobile number, asks the backend to text a code to it and passes the number on to the
 * caller's action. Button and Enter key both run SendNumber, which uses the button's Interactable
 * flag as its lock: taken before validation, released on a wrong number or a failed request, and
 * kept on success because the dialog is destroyed.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Menu;

namespace Project.Scripts.Login;

/// <summary>Asks for the mobile number and has the backend send the code to it.</summary>
public sealed class EnterNumber : Behaviour
{
    private readonly Action<string> _action;
    private readonly Services _services;

    private EnterNumber(Node node, Services services, Action<string> action) : base(node)
    {
        _services = services;
        _action = action;
        NumberField = node.Get<InputField>("Number");
        SendButton = node.Get<Button>("SendNumber");
        SendButton.OnClick += SendNumber;
    }

    public InputField NumberField { get; }
    public Button SendButton { get; }

    public void SendNumber()
    {
        if (IsDestroyed || !SendButton.Interactable) return;
        SendButton.Interactable = false;
        // Converted before the check, since PhoneNumber accepts only 0-9. The converted form is
        // also what the backend and the next dialog receive.
        var number = Digits.ToAscii(NumberField.Text);
        // "0912" fails here, being shorter than eleven digits, and no request is sent.
        if (!PhoneNumber.IsValid(number))
        {
            ShowToast(SignInToasts.WrongNumber);
            SendButton.Interactable = true;
            return;
        }
        _services.Api.SmsRequest(Lifetime, number,
            () =>
            {
                // The action runs first, so the next dialog is already on screen when this one
                // goes.
                _action(number);
                Node.Destroy();
            },
            (_, status) =>
            {
                // HTTP 429 means too many requests, where an immediate retry would not help; other
                // failures are shown as a connection problem.
                ShowToast(status == 429 ? SignInToasts.TooManyCodes : SignInToasts.Connection);
                SendButton.Interactable = true;
            });
    }

    /// <summary>Enter in the dialog does what its send control does, as on any desktop form.</summary>
    protected override void Update(double deltaTime)
    {
        if (_services.Input.WentDown(Key.Enter)) SendNumber();
    }

    private void ShowToast(string text) => (Node.Parent ?? Node).Add(_services.Toasts.Create(text).Node);

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("EnterNumber", "ورود با شماره موبایل", 300);
        card.Add(new TextView("Hint", "کد ورود به این شماره پیامک میشود") { FontSize = Typography.Small, Color = Palette.TextMuted, Align = TextAlign.Center })
            .DockTop(32, 84);
        var field = DialogFrame.Field(card, "Number", "09xxxxxxxxx", 160, ContentType.DigitsOnly);
        field.MaxLength = 11;
        // A phone number reads left to right even within a right-to-left interface.
        field.RightToLeft = false;
        DialogFrame.Control(card, "SendNumber", "دریافت کد");
        return root;
    }

    public sealed class Factory(Services services)
    {
        /// <param name="number">The number typed before, when the player came back from the code dialog.</param>
        public EnterNumber Create(Action<string> action, string number = "")
        {
            var dialog = new EnterNumber(Template(), services, action);
            // Filled in after construction; the default empty string leaves the placeholder
            // showing.
            dialog.NumberField.Text = number;
            return dialog;
        }
    }
}
