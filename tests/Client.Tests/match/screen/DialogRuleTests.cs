/*
 * Puts an open day-status question on the screen, lets one other dialog arrive and looks whether
 * the question is still alive. The rows of Arrivals give the message and the expected outcome. A
 * second test checks the request to close the window, whose effect depends on the loaded screen.
 */
using Project.Scripts.Model;
using DayStatusQuestion = Project.Scripts.Game.DayStatus.Modal;

namespace Client.Tests.Match;

/// <summary>Which match dialogs close the one already open and which only cover it.</summary>
[Collection(MatchHost.Collection)]
public sealed class DialogRuleTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    public static TheoryData<string, string, bool> Arrivals() => new()
    {
        // key, payload, whether the open question survives the dialog it opens
        { "StartWillTurn", """{"time":30,"id":6}""", true },
        { "SendDayStatus", """{"mafia":2,"citizen":5}""", true },
        { "ShowRole", """{"Role":3,"PlayerId":6}""", true },
        { "WinCitizen", """{"role":[],"IsGemReward":false}""", true },
        { "StartDay", "1", false },
        { "StartTurn", """{"time":30,"id":6}""", false },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_match_dialog_closes_the_open_one_other_views_leave_it(string key, string payload, bool survives)
    {
        _match.LoadMatch(RoleGame.Doctor);
        // Lets the opening role reveal run out first, so that only the question is open when the
        // message arrives.
        _match.Run(10);
        _match.Server("CheckDayStatus", "");
        // Kept as a reference, so its IsDestroyed can still be read after another dialog has taken
        // its place.
        var question = _match.Dialog<DayStatusQuestion>()!;

        _match.Server(key, payload);
        _match.Host.Frame(0);

        Assert.Equal(survives, !question.IsDestroyed);
    }

    [Fact]
    public void Closing_the_window_during_a_match_asks_first_and_in_the_lobby_quits()
    {
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(1);
        _match.Host.App.CloseRequested();
        // The second request comes while the first is still unanswered and must not put up a
        // second confirmation, so the count below stays at one.
        _match.Host.App.CloseRequested();
        _match.Host.Frame(0);
        Assert.Equal(0, _match.Host.Quit.Count);
        Assert.Equal(1, _match.Host.Count("ConfirmationModalCustom"));
        Assert.Contains(Project.Scripts.Core.ExitGame.Question, _match.Host.VisibleTexts());

        // With the menu loaded, a single request quits without asking, which takes the quit count
        // from 0 to 1.
        _match.Host.Load(Project.Scripts.Core.MenuScreen.Name);
        _match.Host.App.CloseRequested();
        Assert.Equal(1, _match.Host.Quit.Count);
    }
}
