using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game;

/// <summary>
/// The player's own microphone beside his turn: a line that says whether he is heard and a bar that moves
/// with his voice, so he sees that he is picked up. It changes nothing about who may speak.
/// </summary>
public sealed class MicMeter : Behaviour
{
    public const string Open = "میکروفون شما باز است";
    public const string NoMicrophone = "میکروفونی پیدا نشد";
    public const string NotHeard = "دیگران صدای شما را نمی‌شنوند";

    /// <summary>The bar moves in this many steps, so a steady voice does not redraw every frame.</summary>
    private const int Steps = 20;

    /// <summary>Share of the bar a loud voice loses per second once it falls quiet.</summary>
    private const float FallPerSecond = 1.5f;

    private readonly LocalMicrophone _microphone;
    private float _shown;
    private int _step = -1;

    private MicMeter(Node node, LocalMicrophone microphone) : base(node)
    {
        _microphone = microphone;
        hint = node.Get<TextView>("hint");
        track = node.Get<Panel>("micLevel");
        bar = track.Get<Panel>("bar");
        notHeard = node.Get<TextView>("notHeard");
    }

    public TextView hint { get; }
    public Panel track { get; }
    public Panel bar { get; }
    public TextView notHeard { get; }

    /// <summary>The shown loudness, 0 to 1.</summary>
    public float Shown => _step < 0 ? 0 : (float)_step / Steps;

    protected override void Start() => Show(0);

    protected override void Update(double deltaTime) => Show(deltaTime);

    private void Show(double deltaTime)
    {
        var pickedUp = _microphone.IsPickedUp;
        hint.Text = pickedUp ? Open : NoMicrophone;
        track.Visible = pickedUp;
        notHeard.Visible = !pickedUp;
        // Rises at once, falls slowly: a meter the eye can follow.
        _shown = Math.Max(_microphone.Level, _shown - FallPerSecond * (float)deltaTime);
        var step = (int)MathF.Round(Math.Clamp(_shown, 0, 1) * Steps);
        if (step == _step) return;
        _step = step;
        bar.Anchor(new Vector2(1 - (float)step / Steps, 0), Vector2.One, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Adds the hint line and under it the bar, or without a microphone the line that nobody hears him.</summary>
    public static MicMeter Create(Node parent, LocalMicrophone microphone)
    {
        var holder = parent.Add(new Node("MicMeter"));
        holder.Add(new TextView("hint") { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 30));
        var track = holder.Add(new Panel("micLevel") { FillColor = Palette.Surface, CornerRadius = 4 });
        track.Anchor(new Vector2(0.2f, 0), new Vector2(0.8f, 0), new Vector2(0, 34), new Vector2(0, 42));
        track.Add(new Panel("bar") { FillColor = Palette.Success, CornerRadius = 4 });
        holder.Add(new TextView("notHeard", NotHeard) { FontSize = Typography.Caption, Color = Palette.TextMuted, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 30), new Vector2(0, 52));
        return new MicMeter(holder, microphone);
    }
}
