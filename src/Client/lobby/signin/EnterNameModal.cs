/*
 * Collects a new account's name, age and gender and sends them to the backend. The factory builds
 * the template, and the constructor finds its controls by name and wires them. Both the button and
 * the Enter key lead to Send, which validates through NameForm, locks the button during the
 * request, and on success runs the caller's action and destroys the dialog. On failure the dialog
 * stays open for another try.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.Login;

/// <summary>Asks a new account for its display name, age and gender.</summary>
public sealed class EnterNameModal : Behaviour
{
    /// <summary>
    /// These values are sent as the gender in ChangeName, so they have to agree with what the
    /// backend stores.
    /// </summary>
    public const int Men = 0, Women = 1;

    private readonly Services _services;
    private readonly Action _action;

    private EnterNameModal(Node node, Services services, int id, Action action) : base(node)
    {
        _services = services;
        Id = id;
        _action = action;
        NameField = node.Get<InputField>("Name");
        AgeField = node.Get<InputField>("Age");
        MenTogle = node.Get<Togle>("Men");
        WomenTogle = node.Get<Togle>("Women");
        SendButton = node.Get<Button>("SendName");
        SendButton.OnClick += Send;
        // A toggle shows the chosen gender; touching the chosen one again keeps it chosen.
        MenTogle.OnValueChanged += _ => SetGender(Men);
        // The event's new value is ignored: a touch that would switch the chosen toggle off still
        // ends in SetGender, which switches it back on.
        WomenTogle.OnValueChanged += _ => SetGender(Women);
    }

    public int Id { get; }
    public InputField NameField { get; }
    public InputField AgeField { get; }
    public Togle MenTogle { get; }
    public Togle WomenTogle { get; }
    public Button SendButton { get; }

    /// <summary>0 chooses men, anything else women.</summary>
    public void SetGender(int g)
    {
        // Set without notifying, since a notification would call SetGender again from inside
        // itself. Exactly one toggle is on afterwards.
        MenTogle.SetWithoutNotify(g == Men);
        WomenTogle.SetWithoutNotify(g != Men);
    }

    public void Send()
    {
        // Enter calls this method without going through the button, so the lock must be tested
        // here to keep a second press from sending a second request.
        if (IsDestroyed || !SendButton.Interactable) return;
        var name = NameField.Text;
        // Persian digits become ASCII first, because int.TryParse reads only 0-9. An age of 14
        // returns null with a toast, an empty age returns null without one, and 15 passes.
        var age = NameForm.Check(name, Digits.ToAscii(AgeField.Text), out var toast);
        if (age == null)
        {
            if (toast != null) ShowToast(toast);
            return;
        }
        SendButton.Interactable = false;
        var change = new ChangeName
        {
            Id = Id,
            Name = name,
            gemCount = 0,
            age = age.Value,
            gender = MenTogle.IsOn ? Men : Women,
        };
        _services.Api.SetName(Lifetime, change,
            () =>
            {
                _services.Signals.Fire(new FetchProducts());
                _action();
                _services.Preferences.Name = name;
                Node.Destroy();
            },
            (_, _) =>
            {
                // The typed values are still in the fields, so unlocking the button is all a retry
                // needs.
                SendButton.Interactable = true;
                ShowToast(SignInToasts.Connection);
            });
    }

    /// <summary>Enter in the dialog does what its send control does, as on any desktop form.</summary>
    protected override void Update(double deltaTime)
    {
        if (_services.Input.WentDown(Key.Enter)) Send();
    }

    /// <summary>
    /// The toast is added beside the dialog, not inside it, so it does not belong to the node Send
    /// destroys; a dialog without a parent carries it itself.
    /// </summary>
    private void ShowToast(string text) => (Node.Parent ?? Node).Add(_services.Toasts.Create(text).Node);

    /// <summary>
    /// The names given here are the ones the constructor looks up; renaming one means changing both
    /// places.
    /// </summary>
    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("EnterNameModal", "مشخصات شما", 440);
        var name = DialogFrame.Field(card, "Name", "نام نمایشی", 120);
        name.MaxLength = 20;
        var age = DialogFrame.Field(card, "Age", "سن", 190, ContentType.DigitsOnly);
        age.MaxLength = 3;
        // Men on the right, as the first choice of a right-to-left line; men is chosen until touched.
        GenderTogle(card, "Men", "مرد", AssetKeys.Avatar(0), 90, true);
        GenderTogle(card, "Women", "زن", AssetKeys.Avatar(1), -90, false);
        DialogFrame.Control(card, "SendName", "ثبت");
        return root;
    }

    private static void GenderTogle(Node card, string name, string label, string picture, float dx, bool isOn)
    {
        var togle = card.Add(new Togle(name, ImageRef.Asset(picture), ImageRef.Asset(picture), isOn));
        togle.AnchorAt(new Vector2(0.5f, 0), 150, 64, dx, 275);
        // Inserted at index 0 so that the frame is drawn behind the pictures and the label.
        togle.Insert(0, new Panel("Frame") { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius }).Fill();
        // selected: the bright picture; unSelected: the same picture dimmed.
        togle.OnPicture.AnchorAt(new Vector2(1, 0.5f), 52, 52, -34);
        // Centred 34 from the right edge, a 52-wide picture covers 8 to 60; the label ends at 64,
        // leaving a gap of 4.
        togle.OffPicture.AnchorAt(new Vector2(1, 0.5f), 52, 52, -34);
        togle.OffPicture.Opacity = 0.35f;
        togle.Add(new TextView("Label", label) { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-64, 0));
    }

    public sealed class Factory(Services services)
    {
        public EnterNameModal Create(int id, Action action) => new(Template(), services, id, action);
    }
}
