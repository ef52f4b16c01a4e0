/*
 * Wires the ordinary night for one match screen. Shared services are taken from the context first,
 * then the factories are bound from the inside out: the card and dialog factories feed
 * NightFactory, which feeds the Creator that listens for the night message. A new dependency has
 * to be obtained above the line that uses it.
 */
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>
/// Needs: Receiver, Sender, PlayerCard.Manager, UserRoleManager, HudSorter, VoiceManager, RoleSelector.Modal.Factory,
/// the PlayerSelector factories.
/// Provides: StartNightModal.Factory, AbilityManager, SelectCard.Factory, Modal.Factory, Modal.NightFactory, the night Creator.
/// </summary>
public sealed class Installer : IInstaller
{
    public IReadOnlyList<Modal.NightModalList> list { get; init; } = NightLayouts.Default;

    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        var roster = context.Get<PlayerCard.Manager>();
        var roles = context.Get<UserRoleManager>();
        var hudSorter = context.Get<HudSorter>();
        var startNightModal = context.Bind(new StartNightModal.Factory(context.Get<VoiceManager>(), "بازیکنان کارهای شب را انجام می‌دهند"));
        // Without a rejoin record in the start values null is passed, and the use count starts
        // from 0.
        var abilityManager = context.Bind(new AbilityManager(receiver,
            context.StartValues.TryGet<ReBackToGame>(out var reBack) ? reBack : null, context.Lifetime));
        var selectCard = context.Bind(new SelectCard.Factory(roster));
        var modal = context.Bind(new Modal.Factory(context.Get<PlayerSelector.YakoozaModal.Factory>(), context.Get<PlayerSelector.MafiaModal.Factory>(),
            context.Get<PlayerSelector.CityModal.Factory>(), hudSorter, context.Get<Sender>(), roles, selectCard,
            context.Get<RoleSelector.Modal.Factory>(), abilityManager, roster, Game.Installer.LocalPlayer(context)));
        // NightFactory picks the layout and modal.Create builds the dialog from it, so the choice
        // needs none of the dialog's own services.
        var nightFactory = context.Bind(new Modal.NightFactory(modal.Create, roles, list));
        context.Bind(new Creator(nightFactory, receiver, hudSorter, context.Signals, startNightModal, context.Scheduler, context.Lifetime));
    }
}
