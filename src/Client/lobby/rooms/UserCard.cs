using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.CustomRoom;

/// <summary>One slot of the room dialog: a member's picture in its border, his name, and the account it shows.</summary>
public sealed class UserCard
{
    public const string EmptyName = "???";

    private Action<int>? _choice;

    public UserCard(Node node)
    {
        Node = node;
        avatar = node.Get<Picture>("Avatar");
        avatarBorder = node.Get<Picture>("AvatarBorder");
        name = node.Get<TextView>("Name");
        Choose = node.Get<Mafia.Ui.Button>("Choose");
        Choose.OnClick += () => { if (id is { } shown) _choice?.Invoke(shown); };
    }

    public Node Node { get; }
    public Picture avatar { get; }
    public Picture avatarBorder { get; }
    public TextView name { get; }

    /// <summary>The press area inside the border picture.</summary>
    public Mafia.Ui.Button Choose { get; }

    /// <summary>The account shown; null while the slot is empty.</summary>
    public int? id { get; private set; }

    /// <summary>Shows a member's picture, border and name.</summary>
    public void Show(UserData player)
    {
        avatar.Image = ImageRef.Asset(AssetKeys.Avatar(player.avatar));
        avatarBorder.Image = ImageRef.Asset(AssetKeys.Border(player.avatarBorder));
        name.Text = player.name ?? "";
        id = player.id;
    }

    /// <summary>Takes over what another slot shows.</summary>
    public void CopyFrom(UserCard other)
    {
        avatar.Image = other.avatar.Image;
        avatarBorder.Image = other.avatarBorder.Image;
        name.Text = other.name.Text;
        id = other.id;
    }

    /// <summary>The empty look; the border picture stays as it was.</summary>
    public void Clear()
    {
        avatar.Image = ImageRef.Asset(AssetKeys.NotFound);
        name.Text = EmptyName;
        id = null;
    }

    /// <summary>Makes a press offer the member the slot shows at that moment; set once, however often the slot is refilled.</summary>
    public void OfferChoice(Action<int> choice) => _choice ??= choice;

    public bool OffersChoice => _choice != null;
}
