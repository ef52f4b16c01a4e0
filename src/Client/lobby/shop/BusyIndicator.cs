using Mafia.Ui;

namespace Project.Scripts.Shop;

/// <summary>Covers the shop with a spinner while a change is on its way to the backend, so nothing is pressed twice.</summary>
public sealed class BusyIndicator
{
    private readonly Node _node;

    public BusyIndicator(Node node)
    {
        _node = node;
        _ = new Core.Rotator(node.Get<Node>("BusySpinner"));
        node.Hide();
    }

    public void Show() => _node.Show();

    public void Hide() => _node.Hide();
}
