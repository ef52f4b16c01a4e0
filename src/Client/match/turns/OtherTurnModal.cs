/*
 * Builds the turn dialog seen by those who are not speaking and decides which of its buttons they
 * may use. The factory creates all buttons, with the game master's two hidden, and hands the
 * challenge button to its own factory for its behaviour. Start then shows or hides buttons by
 * role, by whether the viewer is alive, by kind of turn and by day. Clicks send a message key
 * through the Sender, except for a report, which opens a further dialog. Nothing is re-evaluated
 * after Start, so a change of role or life during the turn leaves the buttons unchanged.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Day;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>
/// Everyone else's view of a turn: like, dislike, ask for a challenge and report; the game master
/// may also skip the speaker or grant another turn. Who may use which control is decided when it opens.
/// </summary>
public sealed class OtherTurnModal : TurnModal
{
    /// <summary>
    /// Seconds during which both reaction buttons stay disabled after either is pressed.
    /// </summary>
    public const double LikeCooldown = 2;

    private readonly DayState _dayState;
    private readonly Sender Connector;
    private readonly UserRoleManager _roleManager;
    private readonly HudSorter _hudSorter;
    private readonly Report.Modal.Factory _reports;
    private readonly Scheduler _scheduler;

    private OtherTurnModal(Node node, TypeTurn typeTurn, UserData userData, PlayerCard.Manager manager, DayState dayState,
        Sender connector, UserRoleManager roleManager, HudSorter hudSorter, Report.Modal.Factory reports, Scheduler scheduler)
        : base(node, typeTurn, userData, manager)
    {
        _dayState = dayState;
        Connector = connector;
        _roleManager = roleManager;
        _hudSorter = hudSorter;
        _reports = reports;
        _scheduler = scheduler;
        // Every one of these buttons must already be in the node, hidden or not, under the name
        // used in Factory.Create.
        challenge = node.Get<Button>("challenge");
        like = node.Get<Button>("like");
        dislike = node.Get<Button>("dislike");
        report = node.Get<Button>("report");
        nextTurn = node.Get<Button>("nextTurn");
        startTurn = node.Get<Button>("startTurn");
        // The report button and the game master's two are left out, so HideAll does not touch
        // them.
        buttons = [challenge, like, dislike];
        like.OnClick += Like;
        dislike.OnClick += Dislike;
        report.OnClick += CreateReportModal;
        nextTurn.OnClick += SkipTurn;
        startTurn.OnClick += AddTurn;
    }

    public Button challenge { get; }
    public Button like { get; }
    public Button dislike { get; }
    public Button report { get; }
    public Button nextTurn { get; }
    public Button startTurn { get; }

    /// <summary>What a viewer who may not act loses.</summary>
    public IReadOnlyList<Button> buttons { get; }

    protected override void Start()
    {
        // The game master never asks for a challenge, and gets his two extra buttons in Day turns
        // alone; in other turns they keep the hidden state from Create.
        if (_roleManager.GetRole() == RoleGame.Admin)
        {
            challenge.Hide();
            if (typeTurn == TypeTurn.Day)
            {
                nextTurn.Show();
                startTurn.Show();
            }
        }
        base.Start();
        // The hiding rules come after the game master's branch and only take buttons away, so they
        // add up: a dead viewer in a Day turn loses like, dislike and challenge but can still
        // report.
        if (!_manager.UserAlive()) HideAll();
        if (typeTurn == TypeTurn.Defender) HideAll();
        // DayCount is 0 until the first StartDay message, so the introduction day offers no
        // challenge; from day 1 on, a living viewer who is not the game master keeps the button in
        // a Day turn.
        if (typeTurn != TypeTurn.Day || _dayState.DayCount() == 0) challenge.Hide();
    }

    /// <summary>The game master skips the speaker.</summary>
    public void SkipTurn()
    {
        // The same key the speaker sends to end his own turn early. The dialog closes at once,
        // without waiting for an answer.
        Connector.TrySend(TcpKeyList.Game.NextTurn);
        Close();
    }

    /// <summary>The game master grants the speaker another turn.</summary>
    public void AddTurn()
    {
        Connector.TrySend(TcpKeyList.Game.AdminTurn);
        // Hidden after one press, so this dialog sends the request once; unlike a skip, the dialog
        // stays open.
        startTurn.Hide();
    }

    public void Like() => React(TcpKeyList.Game.Like);

    public void Dislike() => React(TcpKeyList.Game.Dislike);

    /// <summary>Reports the speaker; the report dialog covers the turn dialog.</summary>
    public void CreateReportModal() => _hudSorter.AddModal(_reports.Create(_userData.id));

    /// <summary>
    /// Like and dislike share one cooldown: a like at second 0 disables both until second 2. The
    /// result of TrySend is not looked at, so the pause applies either way.
    /// </summary>
    private void React(string key)
    {
        Connector.TrySend(key);
        like.Interactable = dislike.Interactable = false;
        // Bound to the dialog's lifetime, so no call touches the buttons after it closes.
        _scheduler.After(LikeCooldown, () => like.Interactable = dislike.Interactable = true, Lifetime);
    }

    private void HideAll()
    {
        foreach (var button in buttons) button.Hide();
    }

    public sealed class Factory(PlayerCard.Manager manager, DayState dayState, Sender connector, UserRoleManager roleManager,
        HudSorter hudSorter, Report.Modal.Factory reports, Scheduler scheduler, ChallengeButton.Factory challengeButton)
    {
        /// <summary>
        /// Template supplies the image, index, title and name that the base constructor looks up,
        /// so it has to run before the modal is constructed.
        /// </summary>
        public OtherTurnModal Create(TypeTurn typeTurn, UserData userData)
        {
            var box = Template(nameof(OtherTurnModal));
            var row = MatchLook.ButtonRow(box);
            MatchLook.Button(row, "like", "لایک", Palette.Success, 90);
            MatchLook.Button(row, "dislike", "دیسلایک", Palette.Danger, 90);
            MatchLook.Button(row, "challenge", "درخواست چالش", width: 170);
            MatchLook.Button(row, "report", "گزارش", Palette.Outline, 80);
            MatchLook.Button(row, "nextTurn", "نوبت بعد", Palette.GameMaster, 100).Hide();
            MatchLook.Button(row, "startTurn", "نوبت دوباره", Palette.GameMaster, 110).Hide();
            var modal = new OtherTurnModal(box, typeTurn, userData, manager, dayState, connector, roleManager, hudSorter, reports, scheduler);
            // The constructor wires no click for the challenge button; this call, made once the
            // modal has found the button, hands it over.
            challengeButton.Create(modal.challenge);
            return modal;
        }
    }
}
