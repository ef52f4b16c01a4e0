using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.Rejoin;

/// <summary>
/// Back in a running match: shows the rejoining dialog until the server's first phase message, and
/// 1 s after the screen starts tells the server the player is back ("RejoinComplete"). Nothing at
/// all for a new match.
/// </summary>
public sealed class Manager(Player _player, ReBackToGame? _reBackToGame, Modal.Factory _modal, Connector connector, HudSorter hudSorter,
    Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const double CompleteAfter = 1;

    /// <summary>
    /// The phase messages that end the wait, in registration order: every phase the server may resend
    /// to a player who is back, so that none finds him still behind the dialog (a player out of the game
    /// gets no dialog of his own that would close it).
    /// </summary>
    public static readonly IReadOnlyList<string> PhaseKeys =
    [
        TcpKeyList.Game.Vote, TcpKeyList.Game.StartChallenge, TcpKeyList.Game.StartDay, TcpKeyList.Game.StartNight,
        TcpKeyList.Game.StartWillTurn, TcpKeyList.Game.StartTurn, TcpKeyList.Game.StartDefenderTurn, TcpKeyList.Game.CheckDayStatus,
        TcpKeyList.Game.StartCover, TcpKeyList.Game.StartTarget, TcpKeyList.Game.StartCoverTurn, TcpKeyList.Game.StartTargetTurn,
        TcpKeyList.Game.StartInvestigatorConfirmation, TcpKeyList.Game.StartInvestigator, TcpKeyList.Game.StartInvestigatorVote,
        TcpKeyList.Game.VolunteerStart, TcpKeyList.Game.StartVote, TcpKeyList.Game.AdminTurn, TcpKeyList.Game.NightCheckStatus,
    ];

    /// <summary>The rejoining dialog while it is shown.</summary>
    public Modal? _instantiate { get; private set; }

    public void Initialize()
    {
        if (_reBackToGame == null) return;
        _instantiate = _modal.Create();
        hudSorter.AddModal(_instantiate);
        foreach (var key in PhaseKeys) connector.Receiver.Register(owner, key, Disable);
        scheduler.After(CompleteAfter, SendComplete, owner);
    }

    public void Disable(string payload)
    {
        if (_instantiate is { IsDestroyed: false } shown) shown.Close();
        _instantiate = null;
    }

    // Sent once; a lost link is the reconnect panel's business, not a reason to try again.
    private void SendComplete() => connector.Sender.TrySend(TcpKeyList.Game.RejoinComplete, WireJson.Encode(_player));
}
