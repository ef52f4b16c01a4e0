using System.Collections.Concurrent;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;
using Project.Scripts.Game.GameState.Investigator;
using VoteModal = Project.Scripts.Game.GameState.Vote.Modal;
using Presentation = Project.Scripts.Game.GameState.Investigator.Modal;

namespace Mafia.EndToEnd.Tests.Match;

/// <summary>
/// One person and nine bots on the local stack: the person takes part in the day's decisions through
/// the real dialogs. The client's clock runs faster than the wall clock, as far ahead of the server's
/// shortened phases as the client's fixed dialog times need.
/// </summary>
public sealed class VoteTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const double ClientSpeed = 10;

    /// <summary>The votes the server relayed to the client, as key&amp;payload.</summary>
    private readonly ConcurrentQueue<string> _received = new();
    private ClientOnStack _pair = null!;
    private Account _account = null!;

    private HeadlessHost Host => _pair.Host;

    public async Task InitializeAsync()
    {
        _pair = await ClientOnStack.StartAsync(options => options with
        {
            Game = GameSettings.Fast with { Times = DialogWindows(new PhaseTimes().Scaled(0.024)), BotFillWait = 0.5, FirstDayInvestigation = true },
        });
        _account = _pair.Stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Avatar = 4, AvatarBorder = 2, Coins = 200 });
        _pair.SignInAs(_account.Id, _account.Name);
    }

    public async Task DisposeAsync() => await _pair.DisposeAsync();

    /// <summary>
    /// The phases whose dialogs the person must see or answer get as long on the server as those dialogs
    /// show on the faster clock: his confirmation when he is the investigator and his investigator vote
    /// (on a loaded machine a window of a fraction of a second closes before his answer arrives, or a
    /// bot's), and the announcement before each turn (a shorter one lets a bot end his defence before
    /// the person's client has shown it).
    /// </summary>
    private static PhaseTimes DialogWindows(PhaseTimes times) => times with
    {
        InvestigatorConfirmation = Project.Scripts.Game.GameState.Investigator.Creator.ConfirmationTime / ClientSpeed,
        InvestigatorVote = Project.Scripts.Game.GameState.Investigator.Creator.VoteTime / ClientSpeed,
        TurnAnnouncement = Project.Scripts.Game.GameState.StartTurn.Creator.AnnouncementTime / ClientSpeed,
    };

    [Fact]
    public void The_person_votes_in_the_investigator_phase_then_votes_an_accused_to_the_threshold_who_wears_the_defender_mark_and_defends_himself()
    {
        using var sink = Log.AddSink((level, line) => output.WriteLine(level + " " + line));
        EnterMatch();
        var receiver = Host.App.Services.Get<OnlineGame.Socket.Receiver>();
        foreach (var key in new[] { TcpKeyList.Game.InvestigatorVote, TcpKeyList.Game.Vote })
            receiver.Register(Host.Screen.Lifetime, key, payload => _received.Enqueue(key + "&" + payload));
        var roster = Host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>();
        // The count the dialog showed when it marked the defender, and the count the living entries
        // required right then (the match goes on while the test looks for the defence turn).
        var reachedAt = new Dictionary<int, (string Shown, int Required)>();
        Host.App.Signals.Subscribe<DefenderIcon>(Host.Screen.Lifetime, signal =>
        {
            if (Host.AllOpen<VoteModal>().FirstOrDefault(d => d.AccusedId == signal.id) is { } dialog)
                reachedAt.TryAdd(signal.id, (dialog.vote.Text, Project.Scripts.Game.GameState.Vote.VoteCalculator.CalculateVotesRequired(
                    roster.GetUserDataList().Count(e => e.state == PlayerState.Alive))));
        });

        // The mark as the defence turn opens (the will or the night after it take it off again).
        var markedAtDefence = new Dictionary<int, bool>();
        Host.App.Services.Get<OnlineGame.Socket.Receiver>().Register(Host.Screen.Lifetime, TcpKeyList.Game.StartDefenderTurn, payload =>
        {
            var speaker = WireJson.Decode<Project.Scripts.Model.StartTurn>(payload).id;
            markedAtDefence.TryAdd(speaker, roster.cardList[speaker].Node.Get<Node>("defender").Visible);
        });

        // The first day opens with the investigator phase; the person confirms it if he is the investigator.
        var presented = false;
        StartInvestigatorVoteModal? investigation = null;
        RunUntil(() =>
        {
            Host.FindOpen<InvestigatorConfirmModal>()?.Confirm();
            presented |= Host.FindOpen<Presentation>() != null;
            if (Host.FindOpen<StartInvestigatorVoteModal>() is { } dialog && dialog._buttons[0].Interactable)
            {
                Assert.True(dialog._buttons[0].Press());
                investigation = dialog;
            }
            return investigation?._userInvestigators[0].cardParent.Children
                .Any(c => c.GetBehaviour<StartInvestigatorVoteCard>()?.VoterId == _account.Id) == true;
        }, "the person's investigator vote under the first suspect", seconds: 60);
        Assert.True(presented, "the suspects were presented");
        var suspect = investigation!.Candidates[0].id;
        Assert.Contains(_received, line => line == $$"""InvestigatorVote&{"senderId":{{_account.Id}},"voteId":{{suspect}}}""");

        var votedFor = new HashSet<int>();
        int? defender = null;
        RunUntil(() =>
        {
            foreach (var vote in Host.AllOpen<VoteModal>())
                if (vote.voteButton.Interactable && votedFor.Add(vote.AccusedId)) Assert.True(vote.voteButton.Press());
            if (Host.FindOpen<OtherTurnModal>() is { typeTurn: TurnModal.TypeTurn.Defender } turn && votedFor.Contains(turn.SpeakerId)
                && reachedAt.ContainsKey(turn.SpeakerId))
                defender = turn.SpeakerId;
            return defender != null;
        }, "the defence turn of an accused the person voted for", seconds: 90);

        var id = defender!.Value;
        Assert.Contains(_received, line => line == $$"""Vote&{"senderId":{{_account.Id}},"voteId":{{id}}}""");
        var (shown, required) = reachedAt[id];
        Assert.Equal(Typography.PersianDigits($"{required}/{required}"), shown);
        Assert.True(markedAtDefence[id], "the defender's mark");
    }

    private void EnterMatch()
    {
        Host.Load(MenuScreen.Name);
        RunUntil(() => _pair.Connection.IsConnect() && Host.TextOf("PlayerName") == _account.Name, "the lobby");
        Assert.True(Host.Press("Play"));
        RunUntil(() => Host.Screen.Name == GameScreen.Name, "the match screen");
        RunUntil(() => Host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>().IsBuilt, "the players' tiles");
    }

    /// <summary>Frames on a clock that runs <see cref="ClientSpeed"/> times faster than real time.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30) => _pair.RunUntil(condition, what, seconds, ClientSpeed);
}
