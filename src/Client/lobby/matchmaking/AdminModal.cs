using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.MatchMaking;

/// <summary>Lets a game-master account choose between leading the match and playing it.</summary>
public sealed class AdminModal : Behaviour
{
    /// <summary>What each choice does.</summary>
    public readonly record struct Data(Action StartAdmin, Action StartGame);

    private readonly Data _data;

    private AdminModal(Node node, Data data) : base(node)
    {
        _data = data;
        node.Find<Button>("AddAdmin")!.OnClick += AddAdmin;
        node.Find<Button>("StartGame")!.OnClick += StartGame;
        node.Find<Button>("Close")!.OnClick += Close;
    }

    public void AddAdmin() => Choose(_data.StartAdmin);

    public void StartGame() => Choose(_data.StartGame);

    public void Close() => Node.Destroy();

    private void Choose(Action choice)
    {
        if (IsDestroyed) return;
        choice();
        Close();
    }

    private static Node Template()
    {
        var root = new Panel("AdminModal") { FillColor = Palette.Overlay, BlocksPointer = true };
        root.Fill();
        var card = root.Add(new Panel("Card") { FillColor = Palette.Surface, CornerRadius = Metrics.CornerRadius, BorderColor = Palette.GameMaster, BorderWidth = Metrics.BorderWidth });
        card.Center(Metrics.DialogWidth, 260);
        card.Add(new TextView("Title", "چگونه وارد بازی میشوید؟") { FontSize = Typography.Heading, Color = Palette.Text, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding + 24);
        Choice(card, "AddAdmin", "گرداننده بازی", Palette.GameMaster, Palette.Text, 130);
        Choice(card, "StartGame", "بازیکن", Palette.Gold, Palette.TextOnGold, -130);
        var close = card.Add(new Button("Close", "✕") { FillColor = Palette.SurfaceRaised, CornerRadius = 20 });
        close.Label!.Align = TextAlign.Center;
        close.Label.Color = Palette.TextMuted;
        close.AnchorAt(new Vector2(0, 0), 40, 40, 32, 32);
        return root;
    }

    private static void Choice(Node card, string name, string text, Color fill, Color textColor, float dx)
    {
        var button = card.Add(new Button(name, text) { FillColor = fill, CornerRadius = Metrics.SmallCornerRadius });
        button.Label!.Align = TextAlign.Center;
        button.Label.Color = textColor;
        button.Label.FontSize = Typography.Button;
        button.AnchorAt(new Vector2(0.5f, 1), Metrics.ButtonWidth, Metrics.ButtonHeight, dx, -Metrics.Padding - 40);
    }

    public sealed class Factory
    {
        public AdminModal Create(Data data) => new(Template(), data);
    }
}
