using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>
/// Opens the day's votes, and the cover and target rounds: the vote dialog for 8 s (living players and
/// the game master), the cover dialog for 10 s, and for a target the notice for 5 s before its dialog.
/// </summary>
public sealed class Creator(Receiver connector, Modal.Factory _factory, HudSorter hudSorter, PlayerCard.Manager cardManager,
    SignalBus signals, CoverAndTargetModal.Factory coverAndTargetModalFactory, TargetAndCoverInfo.Factory targetAndCoverInfoFactory,
    Player _player, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int NoticeTime = PhaseLengths.TargetNotice;

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.StartVote, CreateModal);
        connector.Register(owner, TcpKeyList.Game.StartCover, CreateCoverModal);
        connector.Register(owner, TcpKeyList.Game.StartTarget, CreateTargetModal);
    }

    private void CreateModal(string payload)
    {
        // Everybody's timer runs, the dialog is for those who may still take part.
        signals.Fire(new StartTimer(Modal.ShowTime));
        if (!cardManager.UserAlive()) return;
        var accused = cardManager.Find(WireJson.Decode<Player>(payload).id);
        var dialog = _factory.Create(accused);
        hudSorter.AddHud(dialog);
        scheduler.After(Modal.ShowTime, dialog.Close, dialog.Lifetime);
    }

    /// <summary>The list's first player is the subject; neither he nor the last one listed may offer.</summary>
    private void CreateCoverModal(string payload)
    {
        var players = WireJson.Decode<List<Player>>(payload);
        if (players.Count == 0) throw new WireFormatException("StartCover names no player");
        var subject = players[0].id;
        Open(new CoverAndTargetModal.Data(subject, CoverAndTargetModal.Type.Cover, _player.id != subject && _player.id != players[^1].id));
    }

    private void CreateTargetModal(string payload)
    {
        var subject = WireJson.Decode<Player>(payload).id;
        var notice = targetAndCoverInfoFactory.Create();
        hudSorter.AddHud(notice);
        signals.Fire(new StartTimer(NoticeTime));
        scheduler.After(NoticeTime, () =>
        {
            notice.Node.Destroy();
            Open(new CoverAndTargetModal.Data(subject, CoverAndTargetModal.Type.Target, _player.id != subject));
        }, owner);
    }

    private void Open(CoverAndTargetModal.Data data)
    {
        var dialog = coverAndTargetModalFactory.Create(data);
        hudSorter.AddHud(dialog);
        scheduler.After(CoverAndTargetModal.ShowTime, dialog.Node.Destroy, dialog.Lifetime);
        signals.Fire(new StartTimer(CoverAndTargetModal.ShowTime));
    }
}
