/*
 * Keeps the lobby header in step with the account: once started, it listens for fetched account
 * data and copies each arrival into the header's texts and pictures. The constructor looks the
 * widgets up by node name, Start subscribes for the behaviour's lifetime, and Callback does the
 * copying and keeps the data for later readers.
 */
using System.Globalization;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Status;

/// <summary>The lobby header: shows the account's name, coins, cups, gems, avatar and border as each status arrives.</summary>
public sealed class DataSetter : Behaviour
{
    private readonly SignalBus _signals;

    public DataSetter(Node header, SignalBus signals) : base(header)
    {
        _signals = signals;
        name = header.Find<TextView>("PlayerName")!;
        coin = header.Find<TextView>("Coins")!;
        cup = header.Find<TextView>("Cups")!;
        gem = header.Find<TextView>("Gems")!;
        avatar = header.Find<Picture>("Avatar")!;
        avatarBorder = header.Find<Picture>("AvatarBorder")!;
    }

    public TextView name { get; }
    public TextView coin { get; }
    public TextView cup { get; }
    public TextView gem { get; }
    public Picture avatar { get; }
    public Picture avatarBorder { get; }

    /// <summary>The last data shown.</summary>
    public OwnerUserData? _objOwnerUserData { get; private set; }

    protected override void Start() =>
        _signals.Subscribe<OnFetchDataSuccesses>(Lifetime, fetched => Callback(fetched.Data));

    public void Callback(OwnerUserData data)
    {
        _objOwnerUserData = data;
        avatarBorder.Image = ImageRef.Asset(AssetKeys.Border(data.avatarBorder));
        avatar.Image = ImageRef.Asset(AssetKeys.Avatar(data.avatar));
        // An account without a name shows an empty text. The numbers below use the invariant
        // culture, so the device's region does not change how they are written.
        name.Text = data.name ?? "";
        cup.Text = data.cup.ToString(CultureInfo.InvariantCulture);
        gem.Text = data.gem.ToString(CultureInfo.InvariantCulture);
        coin.Text = data.coin.ToString(CultureInfo.InvariantCulture);
    }
}
