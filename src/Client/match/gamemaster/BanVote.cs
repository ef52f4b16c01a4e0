using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Vote;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// The game master's bar from voting, on the barred player's client: set by "BanVote", lifted at
/// every night start. The flag is the vote dialog's <see cref="VoteBar"/>, which it reads when it opens.
/// The game master gets the same message back when his bar holds (<see cref="Given"/>).
/// </summary>
public sealed class BanVote(Receiver connector, HudSorter hudSorter, Toast.Factory toast, SignalBus signals, VoteBar bar,
    UserRoleManager roles, PlayerCard.Manager roster, Lifetime owner) : IInitializable
{
    public const string Text = "شما توسط گرداننده از حق رای محروم شدید";

    public GivenOrder Given { get; } = new(hudSorter, toast, roster, " تا شب از رای محروم شد");

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.BanVote, payload =>
        {
            if (roles.GetRole() == Model.RoleGame.Admin)
            {
                Given.Confirmed(payload);
                return;
            }
            hudSorter.AddHud(toast.Create(Text));
            bar.ban = true;
        });
        signals.Subscribe<StartNight>(owner, _ =>
        {
            bar.ban = false;
            Given.Lift();
        });
    }

    public bool IsBan() => bar.IsBan();
}
