/*
 * Covers the introduction night, when the mafia members are shown to each other and the rest get a
 * notice. Load brings the match past its start, records the StartNight signals and returns the
 * current time, from which the tests count. Both sides see a five-second banner first and then a
 * dialog for 35 seconds, so everything is over after 40. The later tests send lists that are wrong
 * or unreadable and check how much of the sequence survives.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.Night;
using Project.Scripts.Game.GameState.NightIntroduction;
using Project.Scripts.Model;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class NightIntroductionTests : IDisposable
{
    /// <summary>
    /// Mixes the seats so that a seat cannot pass for an id: player 1 sits second and must show as
    /// 2.
    /// </summary>
    private readonly MatchHost _match = new(replyOrder: [5, 1, 6, 4, 7, 8, 10, 2, 9, 3]);
    private readonly List<bool> _nights = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Subscribes and clears after the first ten seconds, so what is recorded belongs to the
    /// introduction. The returned time is the zero point for the RunTo calls.
    /// </summary>
    private double Load(RoleGame role)
    {
        _match.LoadMatch(role);
        _match.Run(10);
        _match.Host.App.Signals.Subscribe<StartNight>(_match.Screen.Lifetime, s => _nights.Add(s.introduction));
        _match.Signals.Clear();
        _match.Sound.Played.Clear();
        return _match.Now;
    }

    private static MafiaNightIntroduction Member(RoleGame role, int id) => new() { RoleGame = role, Player = new Player(id) };

    /// <summary>
    /// Flattens a row to its seat, name, role and avatar key, so one comparison covers the whole
    /// row.
    /// </summary>
    private static string[] Row(MafiaModal.Data row) => [row.index.Text, row.name.Text, row.role.Text, row.avatar.Image!.Key!];

    [Fact]
    public void A_mafia_member_sees_the_banner_then_his_fellows_in_the_servers_order_for_35_seconds()
    {
        var start = Load(RoleGame.Mafia);
        // Seats: player 4 sits fourth, 9 ninth, the local player (1) second.
        _match.Server("StartIntroductionMafiaNight", new[] { Member(RoleGame.GodFather, 4), Member(RoleGame.Nato, 9), Member(RoleGame.Mafia, 1) });

        Assert.Equal([true], _nights);
        Assert.NotNull(_match.Dialog<StartNightModal>());
        // The sound carries the very time of the message, so it plays with the banner and not with
        // the dialog.
        Assert.Equal($"{start:0.##} Night", Assert.Single(_match.Sound.Played));
        _match.RunTo(start + 5.05);
        Assert.Null(_match.Dialog<StartNightModal>());
        var dialog = _match.Dialog<MafiaModal>()!;
        // Rows follow the list as sent: the local player stays last although his seat comes before
        // the others.
        Assert.Equal(["۴", "بازیکن 4", "پدرخوانده", "avatar/4"], Row(dialog.dataList[0]));
        Assert.Equal(["۹", "بازیکن 9", "ناتو", "avatar/9"], Row(dialog.dataList[1]));
        Assert.Equal(["۲", "بازیکن 1", "مافیای ساده", "avatar/1"], Row(dialog.dataList[2]));
        Assert.Equal(["timer 5", "timer 35"], _match.Signals.Select(s => s[(s.IndexOf(' ') + 1)..]));

        // The limits are counted from the message: 5 seconds of banner plus 35 of dialog, checked
        // just before and just after 40.
        _match.RunTo(start + 39.9);
        Assert.False(dialog.IsDestroyed);
        _match.RunTo(start + 40.05);
        Assert.True(dialog.IsDestroyed);
    }

    /// <summary>
    /// Neither an empty payload nor one that is not JSON may keep the notice from opening and
    /// closing on time.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("whatever")]
    public void Everybody_else_gets_the_notice_whatever_the_payload(string payload)
    {
        var start = Load(RoleGame.Doctor);
        _match.Server("StartIntroductionCityNight", payload);
        Assert.Equal([true], _nights);
        _match.RunTo(start + 5.05);
        var notice = _match.Dialog<CitizenModal>()!;
        _match.RunTo(start + 40.05);
        Assert.True(notice.IsDestroyed);
    }

    /// <summary>
    /// Holds a payload and the number of rows it should fill. Rows are filled in turn until one
    /// fails: an unknown second member leaves one row, and a fourth member finds three rows already
    /// done.
    /// </summary>
    public static TheoryData<string, int> BadLists() => new()
    {
        // An unknown player second: the first row is filled, the rest keep the layout.
        { WireJson.Encode(new[] { Member(RoleGame.GodFather, 4), Member(RoleGame.Nato, 99), Member(RoleGame.Shaiad, 1) }), 1 },
        // More members than rows: the rows there are filled.
        { WireJson.Encode(new[] { Member(RoleGame.GodFather, 4), Member(RoleGame.Nato, 9), Member(RoleGame.Shaiad, 1), Member(RoleGame.Mafia, 2) }), 3 },
        { "[]", 0 },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_the_roster_cannot_show_fills_the_rows_before_the_fault_and_still_closes(string payload, int filled)
    {
        var start = Load(RoleGame.GodFather);
        var lines = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error && line.StartsWith("Introduction night", StringComparison.Ordinal)) lines.Add(line); });
        _match.Server("StartIntroductionMafiaNight", payload);
        _match.RunTo(start + 5.05);
        var dialog = _match.Dialog<MafiaModal>()!;
        // A row nobody filled still has the dash from the layout as its name, so other names count
        // as filled.
        Assert.Equal(filled, dialog.dataList.Count(r => r.name.Text != "-"));
        // An empty list is not an error and logs nothing. The other two lists cost one line each.
        Assert.Equal(payload == "[]" ? 0 : 1, lines.Count);
        _match.RunTo(start + 40.05);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void A_mafia_list_that_does_not_parse_costs_only_the_dialog()
    {
        var start = Load(RoleGame.GodFather);
        var lines = new List<string>();
        using var sink = Log.AddSink((level, line) => { if (level == LogLevel.Error) lines.Add(line); });
        // An object where a list is expected fails to parse as a whole, so there are no members to
        // show, not even in part.
        _match.Server("StartIntroductionMafiaNight", "{\"not\":\"a list\"}");
        _match.RunTo(start + 5.05);

        Assert.Null(_match.Dialog<MafiaModal>());
        // The night itself has still begun, with its signal and its banner. The single timer shows
        // that the 35-second dialog was not started.
        Assert.Equal([true], _nights);
        Assert.Equal(["timer 5"], _match.Signals.Select(s => s[(s.IndexOf(' ') + 1)..]));
        Assert.Contains(lines, l => l.StartsWith("Introduction night: the mafia list is not readable", StringComparison.Ordinal));
        // The screen goes on: the next night still opens its dialog.
        _match.Server("StartNight", "");
        _match.Run(5.1);
        Assert.NotNull(_match.Dialog<Project.Scripts.Game.GameState.Night.Modal>());
    }
}
