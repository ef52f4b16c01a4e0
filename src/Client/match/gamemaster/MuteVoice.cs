using OnlineGame.Socket;
using Project.Scripts.Core;
using MuteSignal = Project.Scripts.Game.MuteVoice;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// The game master's mute, on the muted player's client: "MuteUser" closes the microphone at once
/// and holds it closed until the next night start. The voice side reads <see cref="IsMute"/> when it
/// next decides; lifting the mute fires nothing. The game master gets the same message back when his
/// mute holds (<see cref="Given"/>).
/// </summary>
public sealed class MuteVoice(Receiver connector, HudSorter hudSorter, Toast.Factory toast, SignalBus signals,
    UserRoleManager roles, PlayerCard.Manager roster, Lifetime owner) : IInitializable, IGameMasterMute
{
    public const string Text = "شما توسط گرداننده بی صدا شدید";

    private bool mute;

    public GivenOrder Given { get; } = new(hudSorter, toast, roster, " تا شب بی صدا شد");

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.MuteUser, payload =>
        {
            if (roles.GetRole() == Model.RoleGame.Admin)
            {
                Given.Confirmed(payload);
                return;
            }
            mute = true;
            var message = toast.Create(Text);
            signals.Fire(new MuteSignal(true));
            hudSorter.AddHud(message);
        });
        signals.Subscribe<StartNight>(owner, _ =>
        {
            mute = false;
            Given.Lift();
        });
    }

    public bool IsMute() => mute;
}
