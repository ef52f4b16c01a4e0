using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// The game master's bar from voting, on the barred player's client: set by "BanVote", lifted at
/// every night start. The vote dialog reads <see cref="IsBan"/>.
/// </summary>
public sealed class BanVote(Receiver connector, HudSorter hudSorter, Toast.Factory toast, SignalBus signals, Lifetime owner) : IInitializable
{
    public const string Text = "شما توسط گرداننده از حق رای محروم شدید";

    private bool ban;

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.BanVote, _ =>
        {
            hudSorter.AddHud(toast.Create(Text));
            ban = true;
        });
        signals.Subscribe<StartNight>(owner, _ => ban = false);
    }

    public bool IsBan() => ban;
}
