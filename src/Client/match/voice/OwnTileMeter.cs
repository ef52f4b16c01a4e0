using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game;

/// <summary>
/// A level bar along the bottom of the player's own tile while his microphone is open and picks him up,
/// in his turn and at night alike. A game master has no tile, and no bar.
/// </summary>
public sealed class OwnTileMeter : Behaviour
{
    private readonly Func<bool> _open;
    private readonly LocalMicrophone _microphone;
    private readonly PlayerCard.Manager _roster;
    private readonly int _own;

    /// <param name="open">Whether the voice sends what the microphone picks up (in a channel, not muted).</param>
    public OwnTileMeter(Node node, Func<bool> open, LocalMicrophone microphone, PlayerCard.Manager roster, int own) : base(node)
    {
        _open = open;
        _microphone = microphone;
        _roster = roster;
        _own = own;
    }

    /// <summary>The bar, once the own tile exists.</summary>
    public MicLevelBar? Bar { get; private set; }

    /// <summary>True while the microphone is open, a device delivers and the voice reaches the service.</summary>
    public bool IsOpen => _open() && _microphone.IsPickedUp && _microphone.IsReaching;

    protected override void Update(double deltaTime)
    {
        if (Bar == null)
        {
            if (!_roster.IsBuilt || !_roster.cardList.TryGetValue(_own, out var tile)) return;
            Bar = MicLevelBar.Create(tile.Node, _microphone);
            Bar.Node.Anchor(new Vector2(0, 1), Vector2.One, new Vector2(14, -9), new Vector2(-14, -4));
        }
        Bar.Node.Visible = IsOpen;
    }
}
