using Project.Scripts.Core;

namespace Project.Scripts.Game.AdminSystem.ShowNight;

/// <summary>Needs: the roster. Provides: the night view's action cards and the view itself.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context) =>
        context.Bind(new Modal.Factory(context.Bind(new Card.Factory(context.Get<PlayerCard.Manager>()))));
}
