using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Status;

/// <summary>The lobby header: shows the account's name, coins, cups, gems, avatar and border as each status arrives.</summary>
public sealed class DataSetter : Behaviour
{
    public DataSetter(Node header, SignalBus signals) : base(header)
    {
        // Subscribed at once rather than on the first frame: a fast answer may arrive before it.
        signals.Subscribe<OnFetchDataSuccesses>(Lifetime, fetched => Callback(fetched.Data));
        name = header.Get<TextView>("PlayerName");
        coin = header.Get<TextView>("Coins");
        cup = header.Get<TextView>("Cups");
        gem = header.Get<TextView>("Gems");
        avatar = header.Get<Picture>("Avatar");
        avatarBorder = header.Get<Picture>("AvatarBorder");
    }

    public TextView name { get; }
    public TextView coin { get; }
    public TextView cup { get; }
    public TextView gem { get; }
    public Picture avatar { get; }
    public Picture avatarBorder { get; }

    /// <summary>The last data shown.</summary>
    public OwnerUserData? _objOwnerUserData { get; private set; }

    public void Callback(OwnerUserData data)
    {
        _objOwnerUserData = data;
        avatarBorder.Image = ImageRef.Asset(AssetKeys.Border(data.avatarBorder));
        avatar.Image = ImageRef.Asset(AssetKeys.Avatar(data.avatar));
        name.Text = data.name ?? "";
        cup.Text = Typography.PersianDigits(data.cup);
        gem.Text = Typography.PersianDigits(data.gem);
        coin.Text = Typography.PersianDigits(data.coin);
    }
}
