/*
 * Stages the night screens in a headless app by sending server messages and pressing the dialogs'
 * buttons. The introduction, banner, check and result scenes send their message straight through
 * Phase. The role scenes go through Night, which sends the mafia members if given, runs past the
 * banner with NightDialog, and then performs the scene's own step on the open dialog. Open and
 * Data fetch the live dialog and the roster entries those steps need.
 */
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;
using static Project.Scripts.Game.MatchGallery;

namespace Project.Scripts.Game;

/// <summary>The gallery's pictures of the nights: the introduction night, each kind of night dialog and selection, and the results.</summary>
public static class NightGallery
{
    /// <summary>
    /// Shared by the mafia scenes. The nato here is player 9, the one YakoozaSelection gives up, so
    /// keep the two in step.
    /// </summary>
    private static readonly List<MafiaNightIntroduction> Members =
    [
        new() { RoleGame = RoleGame.GodFather, Player = new Player(4) },
        new() { RoleGame = RoleGame.Nato, Player = new Player(9) },
        new() { RoleGame = RoleGame.Shaiad, Player = new Player(Own) },
    ];

    public static void Banner(HeadlessApp host) => Phase(host, () => Send(host, Keys.StartNight, ""), 1);

    public static void MafiaIntroduction(HeadlessApp host) =>
        Phase(host, () => Send(host, Keys.StartIntroductionMafiaNight, Members), 5.3, RoleGame.Shaiad);

    public static void CitizenIntroduction(HeadlessApp host) => Phase(host, () => Send(host, Keys.StartIntroductionCityNight, ""), 5.3);

    public static void DoctorNight(HeadlessApp host) => Night(host, RoleGame.Doctor);

    public static void GodFatherNight(HeadlessApp host) => Night(host, RoleGame.GodFather, Members);

    /// <summary>A player who is out sees the mark instead of the actions.</summary>
    public static void NightOut(HeadlessApp host) => Phase(host, () =>
    {
        // Sent before the night starts, because the night dialog checks in its Start whether the
        // player is alive.
        Send(host, Keys.AdminKill, new Player(Own));
        NightDialog(host);
    }, 0.3, RoleGame.Detective);

    /// <summary>The investigator after his two picks: the choice cards replace the microphone.</summary>
    public static void Picked(HeadlessApp host) => Night(host, RoleGame.Investigator, after: () =>
    {
        var night = Open<GameState.Night.Modal>(host);
        night.CreateIcon([Data(host, 3), Data(host, 7)]);
        // CreateIcon adds the cards and hides the microphone but leaves the buttons; in a real
        // pick Done hides them. The investigator's layout has a first button, so it is not null
        // here.
        night.button1!.Hide();
    });

    public static void CitySelection(HeadlessApp host) => Night(host, RoleGame.Doctor, after: () => host.Press("button1"));

    public static void MafiaSelection(HeadlessApp host) => Night(host, RoleGame.GodFather, Members, () => host.Press("button1"));

    public static void YakoozaSelection(HeadlessApp host) => Night(host, RoleGame.GodFather, Members, () =>
    {
        // The deal sits on the godfather's second button; the first one is the shot.
        host.Press("button2");
        host.Frame();
        // The first pick made: the godfather gives up the nato.
        var deal = Open<PlayerSelector.YakoozaModal>(host);
        deal.Confirm(host.Screen.Get<PlayerCard.Manager>().Find(9));
    });

    public static void Confirmation(HeadlessApp host) => Night(host, RoleGame.Detective, after: () =>
    {
        host.Press("button1");
        host.Frame();
        // Clicks whichever card comes first, so the picture does not depend on a particular player
        // id.
        Open<PlayerSelector.CityModal>(host)._cards.Values.First().Click();
    });

    public static void NightCheck(HeadlessApp host) => Phase(host, () => Send(host, Keys.NightCheckStatus, ""), 0.3);

    public static void DetectiveAnswer(HeadlessApp host) =>
        Phase(host, () => Send(host, Keys.DetectiveStatus, new DetectiveCheck { id = 9, isMafia = true }), 0.3, RoleGame.Detective);

    public static void Kill(HeadlessApp host) => Phase(host, () => Send(host, Keys.UserKill, new List<NightKill>
    {
        new() { Player = new Player(3), PlayerState = PlayerState.Kill },
        new() { Player = new Player(8), PlayerState = PlayerState.Kill },
    }), 0.3);

    private static void Night(HeadlessApp host, RoleGame role, List<MafiaNightIntroduction>? members = null, Action? after = null) => Phase(host, () =>
    {
        // Goes out ahead of the night itself, so the members are sent before any night dialog
        // exists.
        if (members != null) Send(host, Keys.StartIntroductionMafiaNight, members);
        NightDialog(host);
        after?.Invoke();
    }, 0.3, role);

    private static void NightDialog(HeadlessApp host)
    {
        Send(host, Keys.StartNight, "");
        // The night dialog opens when the 5 s banner ends, so 5.2 gets just past it. With a run
        // shorter than Creator.BannerTime, Open would find no dialog and throw.
        host.Run(5.2);
    }

    private static UserData Data(HeadlessApp host, int id) => host.Screen.Get<PlayerCard.Manager>().Find(id).userData;

    private static T Open<T>(HeadlessApp host) where T : Mafia.Ui.Behaviour
    {
        T? found = null;
        // Keeps the first live match: destroyed nodes are skipped, so a closed dialog of the same
        // type is not returned, and later matches do not replace the one found.
        host.App.Ui.Walk(n => found ??= n.IsDestroyed ? null : n.GetBehaviour<T>());
        return found ?? throw new InvalidOperationException($"No open {typeof(T).Name}");
    }
}
