/*
 * Offers two ways into a match and runs the callback its creator supplied for the one picked. It
 * sends nothing itself: both buttons go through one method that runs the callback and then closes
 * the dialog, while the close control ends it with no choice made.
 */
using Mafia.Ui;
using Project.Scripts.Menu;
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
        node.Get<Button>("AddAdmin").OnClick += AddAdmin;
        node.Get<Button>("StartGame").OnClick += StartGame;
        node.Get<Button>("Close").OnClick += Close;
    }

    public void AddAdmin() => Choose(_data.StartAdmin);

    public void StartGame() => Choose(_data.StartGame);

    public void Close() => Node.Destroy();

    private void Choose(Action choice)
    {
        // Once a choice has closed the dialog, a second press or call does nothing, so only one
        // callback runs.
        if (IsDestroyed) return;
        // Runs before closing, so if the callback throws, the dialog stays open.
        choice();
        Close();
    }

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("AdminModal", "چگونه وارد بازی میشوید؟", 260, Palette.GameMaster, Palette.Text);
        card.Add(new TextView("Hint", "گرداننده بازی را پیش میبرد و نقشی نمیگیرد") { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Center })
            .DockTop(40, 96);
        DialogFrame.Control(card, "AddAdmin", "گرداننده بازی", 130, Palette.GameMaster, Palette.Text);
        DialogFrame.Control(card, "StartGame", "بازیکن", -130);
        DialogFrame.Close(card, "Close");
        return root;
    }

    public sealed class Factory
    {
        public AdminModal Create(Data data) => new(Template(), data);
    }
}
