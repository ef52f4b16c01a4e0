/*
 * Defines the match screen as a name and a list of feature installers, which GameInstaller hands
 * to the App together with the menu screen's definition. Definition holds the Installers method
 * itself, not its result, so no installer is made until that method is called.
 */
using Project.Scripts.Core;

namespace Project.Scripts.Composition;

/// <summary>The match screen's features, in install order. A new match feature adds its installer here.</summary>
public static class GameScreenInstallers
{
    /// <summary>
    /// Created once and shared for the life of the process, so it should hold nothing that belongs
    /// to a single match.
    /// </summary>
    public static readonly ScreenDefinition Definition = new(GameScreen.Name, [], Installers);

    /// <summary>
    /// Each call constructs a new set of installers, so state kept in an installer's fields does
    /// not carry over to the next call. The sequence of the entries is the install order, so moving
    /// a line changes behaviour wherever one feature relies on another being installed before it.
    /// </summary>
    private static IEnumerable<IInstaller> Installers() =>
    [
        new ExitGame.Installer(askOnWindowClose: true),
        new Toast.Installer(),
        new OnlineGame.Socket.ReconnectManager.Installer(),
        new Project.Scripts.Game.SignalInstaller(),
        new Project.Scripts.Game.Installer(),
        new Project.Scripts.Game.RolesInstaller(),
        new Project.Scripts.Game.PlayerCard.Installer(),
        new Project.Scripts.Game.RoleView.Installer(),
        new Project.Scripts.Game.PlayerSelector.Installer(),
        new Project.Scripts.Game.RoleSelector.Installer(),
        new Project.Scripts.Game.Buttons.YourRole.Installer(),
        new Project.Scripts.Game.VoiceInstaller(),
        new Project.Scripts.Game.GameState.Day.Installer(),
        new Project.Scripts.Game.PlayerCard.TilePartsInstaller(),
        new Project.Scripts.Game.DayStatus.Installer(),
        new Project.Scripts.Report.Modal.Installer(),
        new Project.Scripts.Game.GameState.StartTurn.Installer(),
        new Project.Scripts.Game.GameState.Night.Installer(),
        new Project.Scripts.Game.GameState.NightIntroduction.Installer(),
        new Project.Scripts.Game.NightCheck.Installer(),
        new Project.Scripts.Game.KillModal.Installer(),
        new Project.Scripts.Game.GameState.Vote.Installer(),
        new Project.Scripts.Game.GameState.Volunteer.Installer(),
        new Project.Scripts.Game.GameState.Investigator.Installer(),
        new Project.Scripts.Game.EndGame.Installer(),
        new Project.Scripts.Game.AdminSystem.ShowRole.Installer(),
        new Project.Scripts.Game.AdminSystem.ShowNight.Installer(),
        new Project.Scripts.Game.AdminSystem.Installer(),
        new Project.Scripts.Game.Rejoin.Installer(),
        new Project.Scripts.Game.Emote.Installer(),
        new Project.Scripts.Game.Setting.Installer(),
        new Project.Scripts.Game.Buttons.Terms.Installer(),
    ];
}
