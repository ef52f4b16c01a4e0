using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>One chat line: the sender's pictures and name over his text, with his profile and a report control.</summary>
public sealed class Message : Behaviour
{
    public const string ReportedToast = "گزارش شما ثبت شد";

    private readonly Services _services;

    private Message(Node node, Services services) : base(node)
    {
        _services = services;
        name = node.Get<TextView>("Name");
        text = node.Get<TextView>("Text");
        avatarImage = node.Get<Picture>("Avatar");
        avatarBorder = node.Get<Picture>("AvatarBorder");
        node.Get<Mafia.Ui.Button>("Profile").OnClick += ClickOnProfile;
        if (node.Find<Mafia.Ui.Button>("Report") is { } report) report.OnClick += ReportFake;
    }

    public TextView name { get; }
    public TextView text { get; }
    public Picture avatarImage { get; }
    public Picture avatarBorder { get; }
    public ChatMessage chatMessage { get; private set; }

    public void SetData(ChatMessage chatMessage)
    {
        avatarImage.Image = ImageRef.Asset(AssetKeys.Avatar(chatMessage.avatar));
        avatarBorder.Image = ImageRef.Asset(AssetKeys.Border(chatMessage.avatarBorder));
        name.Text = chatMessage.name ?? "";
        text.Text = chatMessage.message ?? "";
        this.chatMessage = chatMessage;
    }

    /// <summary>Opens the sender's profile beside the chat page; a failed fetch does nothing.</summary>
    public void ClickOnProfile() => _services.Profiles.OpenById(chatMessage.id, Place);

    /// <summary>Only thanks the reader: reports of chat lines go nowhere.</summary>
    public void ReportFake() => Place.Add(_services.Toasts.Create(ReportedToast).Node);

    /// <summary>Beside the chat page: four levels above the line (line, list, scroll view, card, page).</summary>
    private Node Place
    {
        get
        {
            var node = Node;
            for (var i = 0; i < 4 && node.Parent != null; i++) node = node.Parent;
            return node.Parent ?? node;
        }
    }

    public sealed record Services(Toast.Factory Toasts, Profile.Opener Profiles);

    /// <summary>Makes a line from the own-line template when the player sent it, else from the others' one.</summary>
    public sealed class BaseFactory(MessageData templates, StoredPreferences preferences, Services services)
    {
        public Message Create(ChatMessage chatMessage)
        {
            var own = chatMessage.id == preferences.Id;
            var message = new Message(own ? templates.OwnedMessage() : templates.OtherMessage(), services);
            message.SetData(chatMessage);
            return message;
        }
    }
}
