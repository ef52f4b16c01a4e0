/*
 * Runs from a click on the button handed to the factory through Request, which asks
 * ChallengeManager whether today's count is still zero and then either sends the request or raises
 * a toast. The count itself changes only from server messages, so sending does not use up the
 * day's challenge.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Day;

/// <summary>The turn dialog's request for a challenge: once a turn, and only while the player has had no challenge turn today.</summary>
public sealed class ChallengeButton : Behaviour
{
    public const string AlreadyChallenged = "شما در این روز چالش گرفته اید";

    private readonly Sender connector;
    private readonly ChallengeManager _challengeManager;
    private readonly Toast.Factory toast;
    private readonly HudSorter _hudSorter;

    private ChallengeButton(Mafia.Ui.Button button, Sender connector, ChallengeManager challengeManager, Toast.Factory toast,
        HudSorter hudSorter) : base(button)
    {
        this.button = button;
        this.connector = connector;
        _challengeManager = challengeManager;
        this.toast = toast;
        _hudSorter = hudSorter;
        button.OnClick += Request;
    }

    public Mafia.Ui.Button button { get; }

    public void Request()
    {
        if (_challengeManager.CheckChallenge())
        {
            // Disabled before the send, so a second click cannot send the request twice; nothing
            // in this class enables the button again.
            button.Interactable = false;
            connector.TrySend(TcpKeyList.Game.ChallengeRequest);
        }
        else
        {
            _hudSorter.AddModal(toast.Create(AlreadyChallenged));
        }
    }

    public sealed class Factory(Sender connector, ChallengeManager challengeManager, Toast.Factory toast, HudSorter hudSorter)
    {
        public ChallengeButton Create(Mafia.Ui.Button button) => new(button, connector, challengeManager, toast, hudSorter);
    }
}
