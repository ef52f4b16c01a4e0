using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Menu;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Project.Scripts.MatchMaking;

/// <summary>
/// The waiting panel while queued: one picture per seat, shown for each player gathered so far (the
/// player's own seat with his own picture), an animated status line and the leave control.
/// </summary>
public sealed class LoadingMatchMaker : Behaviour
{
    private readonly Receiver _receiver;
    private readonly Scheduler _scheduler;
    private readonly Func<OwnerUserData?> _account;

    public LoadingMatchMaker(Node backGround, Receiver receiver, Scheduler scheduler, Func<OwnerUserData?> account) : base(backGround)
    {
        _receiver = receiver;
        _scheduler = scheduler;
        _account = account;
        users = Enumerable.Range(0, EntryRule.PlayersPerMatch).Select(i => backGround.Get<Picture>("User" + i)).ToList();
        matchText = backGround.Get<TextView>("MatchText");
        LeaveButton = backGround.Get<Button>("Leave");
    }

    public IReadOnlyList<Picture> users { get; }
    public Node backGround => Node;
    public TextView matchText { get; }
    public Button LeaveButton { get; }

    protected override void Start()
    {
        _receiver.Register(Lifetime, TcpKeyList.Game.PlayerJoinMatchMaker, Action);
        _receiver.Register(Lifetime, TcpKeyList.Game.AddAdmin, _ => backGround.Show());
        _receiver.Register(Lifetime, TcpKeyList.Game.CancelGame, Cancel);
        _ = new MatchingText(_scheduler, Lifetime, text => matchText.Text = text);
    }

    public void Action(string payload)
    {
        var ids = WireJson.Decode<UserAdd>(payload).ids ?? [];
        backGround.Show();
        foreach (var user in users) user.Hide();
        foreach (var user in users.Take(ids.Count)) user.Show();
        for (var seat = 0; seat < users.Count; seat++) users[seat].Image = ImageRef.Asset(AssetKeys.Avatar(seat));
        if (_account() is { } own && ids.IndexOf(own.id) is var mine and >= 0 && mine < users.Count)
            users[mine].Image = ImageRef.Asset(AssetKeys.Avatar(own.avatar));
    }

    public void Cancel(string payload)
    {
        WireJson.Decode<Player>(payload);
        users.LastOrDefault(u => u.Visible)?.Hide();
    }

    public void DeActive() => backGround.Hide();

    /// <summary>The panel's nodes, hidden until matchmaking starts.</summary>
    public static Panel Template()
    {
        var (panel, card) = DialogFrame.Create("LoadingMatchMaker", 900, 420, Palette.Gold);
        panel.Visible = false;
        // The words start at one place and only the dots grow, so a centred box of the longest text's width, read from its start.
        const float statusWidth = 240, statusTop = Metrics.Padding + 10;
        card.Add(new TextView("MatchText", MatchingText.Texts[^1]) { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Start })
            .Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-statusWidth / 2, statusTop), new Vector2(statusWidth / 2, statusTop + 56));
        // Two rows of five seats, filled from the right as a right-to-left line reads.
        for (var i = 0; i < EntryRule.PlayersPerMatch; i++)
        {
            var column = i % 5;
            var row = i / 5;
            var seat = card.Add(new Panel("Seat" + i) { FillColor = Palette.SurfaceRaised, CornerRadius = 40 });
            seat.AnchorAt(new Vector2(0.5f, 0), 84, 84, (2 - column) * 120, 150 + row * 110);
            seat.Add(new Picture("User" + i, ImageRef.Asset(AssetKeys.Avatar(i))) { Visible = false }).Fill(4);
        }
        DialogFrame.Control(card, "Leave", "انصراف", fill: Palette.Danger, textColor: Palette.Text);
        return panel;
    }
}
