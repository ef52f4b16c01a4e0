using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The match screen's two dialog layers: "hud" for turn and phase dialogs and "modal" above it for
/// dialogs that must cover them. Moving a dialog keeps its local layout.
/// </summary>
public sealed class HudSorter(Node hud, Node modal)
{
    public Node Hud { get; } = hud;
    public Node Modal { get; } = modal;

    /// <summary>Makes both layers, full size, as the last children of <paramref name="parent"/>.</summary>
    public static HudSorter Create(Node parent)
    {
        var hud = parent.Add(new Node("hud"));
        hud.Fill();
        var modal = parent.Add(new Node("modal"));
        modal.Fill();
        return new HudSorter(hud, modal);
    }

    public void AddHud(Node target) => Hud.Add(target);

    public void AddModal(Node target) => Modal.Add(target);

    public void AddHud(Behaviour target) => AddHud(target.Node);

    public void AddModal(Behaviour target) => AddModal(target.Node);
}
