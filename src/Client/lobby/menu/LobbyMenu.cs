using Mafia.Ui;
using Project.Scripts.Core;

namespace Project.Scripts.Menu;

/// <summary>
/// The lobby's nodes for the features that fill them. A place whose feature is not in yet answers
/// with a "soon" toast; the feature takes its button with <see cref="Claim"/>, which ends that answer.
/// </summary>
public sealed class LobbyMenu
{
    public const string SoonToast = "به زودی";

    private readonly Dictionary<string, Action> _soon = new();

    public LobbyMenu(Node lobby, Node hud, Toast.Factory toasts)
    {
        Lobby = lobby;
        Header = lobby.Get<Node>("Header");
        Play = lobby.Get<Button>("Play");
        EntryPrice = lobby.Get<TextView>("EntryPrice");
        foreach (var name in LobbyLayout.Places.Select(p => p.Name).Append("Profile"))
        {
            var button = lobby.Get<Button>(name);
            Action soon = () => hud.Add(toasts.Create(SoonToast).Node);
            button.OnClick += soon;
            _soon[name] = soon;
        }
    }

    public Node Lobby { get; }
    public Node Header { get; }
    public Button Play { get; }
    public TextView EntryPrice { get; }

    /// <summary>Hands a place's button to its feature.</summary>
    public Button Claim(string name)
    {
        var button = Lobby.Find<Button>(name) ?? throw new ArgumentException($"The lobby has no place {name}", nameof(name));
        if (_soon.Remove(name, out var soon)) button.OnClick -= soon;
        return button;
    }
}
