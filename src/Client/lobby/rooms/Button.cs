/*
 * Each press of the wrapped lobby control has the factory build a fresh join dialog and adds its
 * node under the HUD node.
 */
using Mafia.Ui;

namespace Project.Scripts.CustomRoom;

/// <summary>The lobby's private-room control: opens the join dialog.</summary>
public sealed class Button
{
    private readonly JoinRoomModal.Factory _joins;
    private readonly Node _hud;

    public Button(Mafia.Ui.Button control, JoinRoomModal.Factory joins, Node hud)
    {
        _joins = joins;
        _hud = hud;
        control.OnClick += Click;
    }

    public void Click() => _hud.Add(_joins.Create().Node);
}
