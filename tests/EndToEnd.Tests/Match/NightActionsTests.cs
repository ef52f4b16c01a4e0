/*
 * Runs an online match through two nights and checks what each of three headless clients showed.
 * InitializeAsync starts the stack, creates ten accounts with a fixed role each, starts the game
 * server and queues the seven scripted seats, so the match waits only for the three people to
 * press Play. The test then alternates RunUntil, which frames the clients, with Act, which answers
 * a night dialog. After the frames Note records each client's dialogs in its Person, and both the
 * wait conditions and the assertions read those records.
 */
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Stack;
using Mafia.Ui;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Game.NightCheck;
using Project.Scripts.Game.PlayerSelector;
using Project.Scripts.Lobby;
using Project.Scripts.Model;
using KillDialog = Project.Scripts.Game.KillModal.Modal;
using KillCard = Project.Scripts.Game.KillModal.Card;
using NightModal = Project.Scripts.Game.GameState.Night.Modal;
using SelectionModal = Project.Scripts.Game.PlayerSelector.Modal;

namespace EndToEnd.Tests.Match;

/// <summary>
/// Three people, a godfather, a doctor and a detective, play their nights on the real client through its
/// dialogs against the local stack; the other seven seats are scripted and never vote, so nobody leaves by
/// day. The server's nights are long enough for the client's banner and dialog; the client's clock runs faster.
/// </summary>
public sealed class NightActionsTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const double ClientSpeed = 10;

    /// <summary>
    /// Together with the godfather, doctor and detective these fill the ten seats. No role may
    /// appear twice, since IdOf expects exactly one account per role.
    /// </summary>
    private static readonly RoleGame[] Others =
        [RoleGame.Nato, RoleGame.Shaiad, RoleGame.Hunter, RoleGame.Invulnerable, RoleGame.Investigator, RoleGame.Citizen1, RoleGame.Citizen2];

    private readonly string _folder = Directory.CreateTempSubdirectory("night-e2e-").FullName;
    /// <summary>
    /// Account id to role. The server's Deal looks up every entrant here, so an account must be
    /// entered before it can be seated; an unknown id would throw.
    /// </summary>
    private readonly Dictionary<int, RoleGame> _roles = new();
    private readonly List<ScriptedPlayer> _scripted = new();
    private readonly List<Person> _people = new();
    private RunningStack _stack = null!;
    private GameServer _gameServer = null!;

    private sealed class Person(HeadlessHost host, Account account)
    {
        public HeadlessHost Host { get; } = host;
        public Account Account { get; } = account;
        /// <summary>
        /// Grows over the whole match and is not cleared between nights, so an absence check covers
        /// everything shown so far.
        /// </summary>
        public HashSet<string> Seen { get; } = new();
        public NightModal? LastNight { get; set; }
        public int Nights { get; set; }
    }

    public async Task InitializeAsync()
    {
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        Account Create(string name, RoleGame role)
        {
            // The count is read before this account's role is added, so avatars run from 0 to 9.
            var account = _stack.Data.Accounts.Create(new NewAccount { Name = name, Avatar = _roles.Count, Coins = 200 });
            _roles[account.Id] = role;
            return account;
        }
        var people = new[] { Create("پدرخوانده", RoleGame.GodFather), Create("دکتر", RoleGame.Doctor), Create("کارآگاه", RoleGame.Detective) };
        // ToList creates the accounts now, so every role is known before the server starts and can
        // deal.
        var others = Others.Select((role, i) => Create("بازیکن " + i, role)).ToList();
        // A night of 6 on the server's clock is 60 on a client running ten times faster, which
        // leaves room for the banner and the dialog.
        var times = new PhaseTimes().Scaled(0.02) with { Night = 6, NightResults = 1 };
        // Deal goes by account id, so roles do not depend on the order of queueing. The long
        // BotFillWait keeps bots, which have no entry in _roles, from taking seats before the
        // people join. Port 0 lets the system pick a free port.
        _gameServer = new GameServer(GameSettings.Fast with { Host = "127.0.0.1", Port = 0, BotFillWait = 600, Times = times, Deal = e => e.Select(p => _roles[p.Id]).ToList() },
            new DataGameAccounts(_stack.Data), new Mafia.Server.Game.Timing.SystemGameTimer());
        // Must precede the loops below, which hand the chosen port to the clients and the scripted
        // players.
        _gameServer.Start();
        foreach (var account in people)
        {
            var host = new HeadlessHost(new AppSettings { Backend = new Uri(_stack.BackendUrl), GamePort = _gameServer.Port });
            new LobbyPlatform().BindTo(host.App);
            ClientOnStack.SignIn(host, _stack.Data, account.Id, account.Name);
            _people.Add(new Person(host, account));
        }
        foreach (var account in others) _scripted.Add(await ScriptedPlayer.QueueAsync(_gameServer.Port, account.Id, _stack.Data.Sessions.Issue(account.Id)));
    }

    public async Task DisposeAsync()
    {
        // Clients go before the servers they talk to, and the folder last, because the stack's
        // database lives in it.
        foreach (var person in _people) person.Host.Dispose();
        foreach (var player in _scripted) await player.DisposeAsync();
        await _gameServer.DisposeAsync();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private int IdOf(RoleGame role) => _roles.Single(r => r.Value == role).Key;

    [Fact]
    public void A_godfather_a_doctor_and_a_detective_act_through_their_night_dialogs_and_the_mornings_show_it()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        var (godFather, doctor, detective) = (_people[0], _people[1], _people[2]);
        var citizen = IdOf(RoleGame.Citizen1);
        var nato = IdOf(RoleGame.Nato);
        foreach (var person in _people) person.Host.Load(MenuScreen.Name);
        RunUntil(() => _people.All(p => p.Host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect() && p.Host.TextOf("PlayerName") == p.Account.Name), "the lobbies");
        foreach (var person in _people) Assert.True(person.Host.Press("Play"));

        // Night 1: the godfather shoots the citizen, the doctor saves him, the detective asks about the nato.
        RunUntil(() => _people.All(p => p.Nights == 1), "the first night dialogs", seconds: 60);
        Act(godFather, night => night.button1!, citizen);
        Act(doctor, night => night.button1!, citizen);
        Act(detective, night => night.button1!, nato);
        // Waiting for the second night lets the first morning pass on every client, so the missing
        // kill entry below means the doctor's save worked and not that the results are still to
        // come.
        RunUntil(() => _people.All(p => p.Nights == 2), "the second night dialogs", seconds: 60);
        Assert.Contains($"answer {nato} True", detective.Seen);
        // The night's notice, which the detective's answer takes the place of.
        Assert.All(_people.Where(p => p != detective), p => Assert.Contains("night check", p.Seen));
        Assert.All(_people, p => Assert.DoesNotContain(p.Seen, s => s.StartsWith("kill", StringComparison.Ordinal)));
        Assert.All(_people, p => Assert.Equal(PlayerState.Alive, Roster(p).Find(citizen).state));

        // Night 2: the same shot, but the doctor saves himself.
        Act(godFather, night => night.button1!, citizen);
        // The doctor's own card is a valid target. The detective is left idle this time, as
        // nothing below depends on his answer.
        Act(doctor, night => night.button1!, doctor.Account.Id);
        RunUntil(() => _people.All(p => p.Seen.Contains($"kill {citizen}")), "the kill dialogs", seconds: 30);
        Assert.All(_people, p => Assert.Equal(PlayerState.Kill, Roster(p).Find(citizen).state));
    }

    private static Project.Scripts.Game.PlayerCard.Manager Roster(Person person) => person.Host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>();

    /// <summary>Presses the action, then the player's card, then confirms, as a person would.</summary>
    private static void Act(Person person, Func<NightModal, Button> button, int target)
    {
        var host = person.Host;
        // Needs a LastNight already recorded by Note, so call this only after RunUntil has seen
        // the night open.
        Assert.True(button(person.LastNight!).Press());
        // Dialogs are looked up only after a frame has followed the press that opens them; the
        // frame is given zero time, so it uses up none of the night.
        host.Frame(0);
        var selection = host.FindOpen<SelectionModal>() ?? throw new InvalidOperationException("no selection dialog");
        // Single fails the test if the target is not offered, or is offered twice.
        selection._cards.Single(c => c.Key.id == target).Value.Click();
        host.Frame(0);
        (host.FindOpen<ConfirmationModal>() ?? throw new InvalidOperationException("no confirmation")).Confirm();
        host.Frame(0);
        Assert.True(selection.IsDestroyed);
    }

    /// <summary>Frames every client on a clock <see cref="ClientSpeed"/> times faster than real time, noting what each shows.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        try
        {
            // Note runs after the frames, which is how conditions on Nights and Seen come true.
            ClientOnStack.RunUntil(_people.Select(p => p.Host).ToList(), condition, what, seconds, ClientSpeed,
                afterFrames: () => { foreach (var person in _people) Note(person); });
        }
        catch (TimeoutException timeout)
        {
            // Adds each person's sightings, in the order of _people, so a timeout shows how far
            // each client got.
            throw new TimeoutException($"{timeout.Message}; seen: {string.Join(" | ", _people.Select(p => string.Join(",", p.Seen)))}", timeout);
        }
    }

    private static void Note(Person person)
    {
        var host = person.Host;
        // Ends the person's own turn at once, so the day moves on to the next night.
        if (host.FindOpen<YourTurnModal>() is { } turn) turn.NextTurn.Press();
        // A dialog stays open over many frames; comparing the instance counts each night once.
        if (host.FindOpen<NightModal>() is { } night && night != person.LastNight)
        {
            person.LastNight = night;
            person.Nights++;
        }
        if (host.FindOpen<Project.Scripts.Game.NightCheck.Modal>() != null) person.Seen.Add("night check");
        // The test matches this text exactly: for a mafia suspect with id 7 it is "answer 7 True".
        if (host.FindOpen<DetectiveModal>() is { } answer) person.Seen.Add($"answer {answer._userData.id} {answer.isMafia}");
        // One entry per victim's card; the set absorbs repeats while the dialog stays open.
        if (host.FindOpen<KillDialog>() is { } kills)
            foreach (var card in kills.cardParent.Children) person.Seen.Add($"kill {card.GetBehaviour<KillCard>()!.UserData.id}");
    }
}
