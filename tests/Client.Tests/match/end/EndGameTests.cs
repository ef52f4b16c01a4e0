/*
 * Drives a hosted match to its end by sending the server's end messages, then checks what the
 * player sees, hears and gets logged. A test loads a match under a chosen role, sends WinCitizen,
 * WinMafia or AdminEndGame with a body built by Payload, and reads the open end dialog. The Roles
 * table feeds both the message and the expected cards, so the two must stay in step. The last test
 * goes past the dialog to the menu, checking which server registrations outlive the match.
 */
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.EndGame;
using Project.Scripts.Model;

namespace Client.Tests.Match;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so matches hosted by classes
/// under this name never overlap.
/// </summary>
[Collection(MatchHost.Collection)]
public sealed class EndGameTests : IDisposable
{
    /// <summary>
    /// A player's role sits at his id minus one: player 1 is the godfather, player 4 the nato,
    /// player 10 the second citizen. Reordering the table changes what the card test expects.
    /// </summary>
    private static readonly RoleGame[] Roles =
    [
        RoleGame.GodFather, RoleGame.Doctor, RoleGame.Detective, RoleGame.Nato, RoleGame.Citizen1,
        RoleGame.Hunter, RoleGame.Mafia, RoleGame.Invulnerable, RoleGame.Shaiad, RoleGame.Citizen2,
    ];

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Without an order the players go out as 1 to 10. An id outside that range fails on the Roles
    /// lookup, so an order may only rearrange or leave out those ten.
    /// </summary>
    private static string Payload(bool gem, IEnumerable<int>? order = null) => WireJson.Encode(new EndGame
    {
        IsGemReward = gem,
        role = (order ?? Enumerable.Range(1, 10)).Select(id => new UserRole { PlayerId = id, Role = Roles[id - 1] }).ToList(),
    });

    /// <summary>
    /// The side of the local role decides cup and coins: a doctor wins with WinCitizen, a godfather
    /// loses with it. The gem flag only swaps the coin for a gem on a win; the AdminEndGame row
    /// sets it and still expects no picture. A null line means no sound at all.
    /// </summary>
    public static TheoryData<string, bool, RoleGame, string, string[], string[], string?> Endings() => new()
    {
        // key, gem reward, local role, headline, reward pictures, analytics, spoken line
        { "WinCitizen", false, RoleGame.Doctor, "citizenWin", ["winCup", "winCoin"], ["level_end", "earn_virtual_currency virtual_currency_name=coin value=20"], "CitizenWin" },
        { "WinCitizen", true, RoleGame.Citizen1, "citizenWin", ["winCup", "winGem"], ["level_end", "earn_virtual_currency virtual_currency_name=gem value=20"], "CitizenWin" },
        { "WinCitizen", false, RoleGame.GodFather, "citizenWin", ["loseCup"], ["level_end"], "CitizenWin" },
        { "WinMafia", true, RoleGame.Nato, "mafiaWin", ["winCup", "winGem"], ["level_end", "earn_virtual_currency virtual_currency_name=gem value=20"], "MafiaWin" },
        { "WinMafia", false, RoleGame.Admin, "mafiaWin", ["loseCup"], ["level_end"], "MafiaWin" },
        { "AdminEndGame", true, RoleGame.Mafia, "adminEnd", [], ["level_end"], null },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_dialog_shows_the_winner_and_the_local_reward_by_side(string key, bool gem, RoleGame role, string headline,
        string[] rewards, string[] events, string? line)
    {
        _match.LoadMatch(role);
        _match.Run(0.2);
        // Sounds from loading the match would otherwise be counted with the spoken line checked
        // below.
        _match.Sound.Played.Clear();
        _match.Server(key, Payload(gem));

        var end = _match.Dialog<Modal>()!;
        // Comparing the whole list of visible headlines also proves that the other two are hidden.
        Assert.Equal([headline], new[] { end.mafiaWin, end.citizenWin, end.adminEnd }.Where(n => n.Visible).Select(n => n.Name));
        var shown = new[] { end.winCup, end.loseCup, end.winGem, end.winCoin }.Where(n => n.Visible).ToList();
        Assert.Equal(rewards.Order(), shown.Select(n => n.Name).Order());
        // Min and Max throw on an empty list, and an end without a winner shows no picture.
        if (shown.Count > 0)
        {
            // Whatever is shown sits centred under the headline.
            var middle = (shown.Min(n => n.Bounds.X) + shown.Max(n => n.Bounds.Right)) / 2;
            // The middle runs from the leftmost edge to the rightmost: pictures at 100 to 180 and
            // 200 to 280 would give 190. Half a unit is allowed for rounding.
            Assert.Equal(end.mafiaWin.Bounds.Center.X, middle, 0.5f);
        }
        // The events are not cleared after loading, so this exact list covers the match from its
        // start.
        Assert.Equal(events, _match.Analytics.Events);
        // Only the second word of a played entry is compared, so an entry without a space would
        // fail here.
        Assert.Equal(line == null ? [] : [line], _match.Sound.Played.Select(p => p.Split(' ')[1]));
        Assert.Equal(10, end.cardParent.Children.Count);
    }

    /// <summary>Without a game master, an end with no result is the server's: nobody left for too long, and the fees went back.</summary>
    [Theory]
    [InlineData(true, "بازی توسط گرداننده پایان یافت")]
    [InlineData(false, Modal.NoResult)]
    public void An_end_without_a_result_says_who_ended_it(bool gameMaster, string headline)
    {
        _match.LoadMatch(RoleGame.Doctor);
        if (gameMaster)
        {
            _match.Server("AdminAddComplete", new Player(11));
            // The headline depends on whether the roster has a game master, so the end message
            // must wait until his entry is there.
            _match.PumpUntil(() => _match.Roster.admin != null, "the game master in the roster");
        }
        _match.Server("AdminEndGame", Payload(false));

        var end = _match.Dialog<Modal>()!;
        Assert.True(end.adminEnd.Visible);
        Assert.Equal(headline, ((Mafia.Ui.TextView)end.adminEnd).Text);
    }

    [Fact]
    public void Role_cards_keep_the_received_order_with_the_mafia_template_for_mafia_roles()
    {
        _match.LoadMatch(RoleGame.Doctor);
        // Player 4 leads and player 7 comes fourth, so a dialog that sorted by id or grouped by
        // side would fail.
        var order = new[] { 4, 1, 2, 7, 3, 5, 6, 8, 9, 10 };
        _match.Server("WinMafia", Payload(false, order));
        _match.Host.Frame(0);

        var cards = _match.Dialog<Modal>()!.cardParent.Children.Select(c => c.GetBehaviour<Card>()!).ToList();
        Assert.Equal(order.Select(id => Roles[id - 1]), cards.Select(c => c.Role));
        Assert.Equal(order.Select(id => Roles[id - 1].IsMafia() ? "MafiaCard" : "CitizenCard"), cards.Select(c => c.Node.Name));
        // The first card belongs to player 4, the nato; his number is shown in Persian digits and
        // his role by its Persian name.
        Assert.Equal("۴", cards[0].index.Text);
        Assert.Equal("ناتو", cards[0].roleName.Text);
    }

    [Fact]
    public void Continue_ends_every_match_registration_keeps_the_process_ones_and_returns_to_the_menu()
    {
        var chat = new List<string>();
        // This handler is tied to the app's lifetime, not to the match, so it has to survive
        // Continue. It is registered before the count is taken and so is part of the baseline.
        _match.Receiver.Register(_match.Host.App.Lifetime, "ChatReceive", chat.Add);
        var processChat = _match.Receiver.CountFor("ChatReceive");
        var before = _match.Receiver.Count;
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(0.2);
        // The match must hold registrations first, or the zero after Continue would prove nothing.
        Assert.True(_match.Receiver.CountFor("StartDay") > 5);
        _match.Server("WinCitizen", Payload(false));

        _match.Dialog<Modal>()!.Continue();
        // Checked before the next frame: the registrations have to end within Continue itself, not
        // when the menu appears.
        Assert.Equal(0, _match.Receiver.CountFor("StartDay"));
        Assert.Equal(processChat, _match.Receiver.CountFor("ChatReceive"));
        _match.Host.Frame(0);
        Assert.Equal(MenuScreen.Name, _match.Host.Screen.Name);

        _match.Server("ChatReceive", """{"id":3}""");
        Assert.Equal(["""{"id":3}"""], chat);
        // Only a lower bound, which leaves room for handlers the menu registers.
        Assert.True(before <= _match.Receiver.Count);
    }
}
