using Project.Scripts.Core;

namespace Project.Scripts.Game.PlayerSelector;

/// <summary>
/// Needs: PlayerCard.Manager, HudSorter.
/// Provides: ConfirmationModal.Factory (the role picker asks with it too), Card.Factory, CityModal.Factory,
/// MafiaModal.Factory, YakoozaModal.Factory.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var roster = context.Get<PlayerCard.Manager>();
        var confirmations = context.Bind(new ConfirmationModal.Factory());
        var dependencies = new Modal.Dependencies(context.Bind(new Card.Factory(roster)), roster, confirmations, context.Get<HudSorter>());
        context.Bind(new CityModal.Factory(dependencies, Game.Installer.LocalPlayer(context)));
        context.Bind(new MafiaModal.Factory(dependencies));
        context.Bind(new YakoozaModal.Factory(dependencies));
    }
}
