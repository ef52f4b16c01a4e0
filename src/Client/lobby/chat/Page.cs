using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>
/// The lobby chat: the history and every new line, the player's own in their own style, and an input
/// that posts a line. The list keeps its place while the reader is scrolled back and follows new
/// lines while he is at the end.
/// </summary>
public sealed class Page : Behaviour
{
    public const string TooLongToast = "پیام شما برای ارسال بیش از حد طولانی است";

    private readonly Services _services;

    private Page(Node node, Services services) : base(node)
    {
        _services = services;
        input = node.Get<InputField>("ChatInput");
        Lines = node.Get<ScrollView>("Lines");
        parent = Lines.Content;
        node.Get<Mafia.Ui.Button>("Send").OnClick += SendMessage;
        node.Get<Mafia.Ui.Button>("Close").OnClick += Destroy;
    }

    public InputField input { get; }
    public ScrollView Lines { get; }

    /// <summary>The list that holds the line items.</summary>
    public VerticalList parent { get; }

    /// <summary>Runs once when the page goes away (closed, or the screen ends).</summary>
    public event Action? onClose;

    protected override void Start()
    {
        foreach (var line in _services.Manager.GetMessage()) Add(line);
        _services.Manager.OnMessageReceived += Add;
        // Only Enter sends: a focus lost to the close control, a sender's picture or the list keeps the half-typed line.
        input.OnSubmit += _ => SendMessage();
    }

    /// <summary>Posts the input as the player's line (Enter or the send control); the line shows once the server sends it back. A line of only spaces is not sent.</summary>
    public void SendMessage()
    {
        if (IsDestroyed) return;
        var owner = _services.Manager.ownerUserData;
        var line = new ChatMessage
        {
            message = input.Text,
            id = owner?.id ?? _services.Preferences.Id,
            name = owner?.name ?? _services.Preferences.Name,
            avatar = owner?.avatar ?? 0,
            avatarBorder = owner?.avatarBorder ?? 0,
        };
        if (string.IsNullOrWhiteSpace(line.message)) return;
        var payload = WireJson.Encode(line);
        if (!BlockFormat.Fits(TcpKeyList.Game.ChatReceive, payload))
        {
            // The text stays, so the player can shorten it.
            Log.Info($"Chat: a line of {payload.Length} characters does not fit one block; not sent");
            Node.Add(_services.Toasts.Create(TooLongToast).Node);
            return;
        }
        input.Text = "";
        try { _services.Connection.Sender.Send(TcpKeyList.Game.ChatReceive, payload); }
        catch (InvalidOperationException) { }
    }

    /// <summary>The close control.</summary>
    public void Destroy() => Node.Destroy();

    protected override void OnDestroy()
    {
        _services.Manager.OnMessageReceived -= Add;
        onClose?.Invoke();
    }

    private void Add(ChatMessage line) => parent.Add(_services.Lines.Create(line).Node);

    public sealed record Services(Manager Manager, Message.BaseFactory Lines, Connector Connection, StoredPreferences Preferences, Toast.Factory Toasts);

    public sealed class Factory(Services services)
    {
        public Page Create() => new(Template(), services);
    }

    public static Node Template()
    {
        const float width = 900, height = 660, inset = Metrics.Padding;
        var (root, card) = DialogFrame.Create("ChatPage", width, height);
        card.Add(new TextView("Title", "گفتگو") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, inset - 6);
        DialogFrame.Close(card, "Close");
        var lines = card.Add(new ScrollView("Lines") { StickToEnd = true });
        lines.Content.Spacing = Metrics.Gap;
        lines.Content.Padding = new Padding(4, 4, 4, 4);
        lines.Anchor(Vector2.Zero, Vector2.One, new Vector2(inset, 80), new Vector2(-inset, -inset - Metrics.InputHeight - Metrics.Gap));

        // The input on the right, as the line starts there; the send control at its end.
        var field = card.Add(new InputField("ChatInput")
        {
            Placeholder = "پیام خود را بنویسید",
            KeepsFocusOnSubmit = true,
            FontSize = Typography.Body,
            FillColor = Palette.SurfaceRaised,
            CornerRadius = Metrics.SmallCornerRadius,
            BorderColor = Palette.Outline,
            BorderWidth = 1,
        });
        field.Anchor(new Vector2(0, 1), Vector2.One, new Vector2(inset + 150, -inset - Metrics.InputHeight), new Vector2(-inset, -inset));
        var send = card.Add(new Mafia.Ui.Button("Send", "ارسال") { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        send.Label!.Color = Palette.TextOnGold;
        send.Label.FontSize = Typography.Button;
        send.Anchor(new Vector2(0, 1), new Vector2(0, 1), new Vector2(inset, -inset - Metrics.InputHeight), new Vector2(inset + 138, -inset));
        return root;
    }
}
