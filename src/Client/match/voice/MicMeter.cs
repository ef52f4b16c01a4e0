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
    public const string NotReaching = "صدای شما به کسی نمی‌رسد";
    public const string Reconnecting = "ارتباط صوتی قطع شده است؛ در حال وصل شدن دوباره";
    public const string Back = "صدای شما دوباره به دیگران می‌رسد";
    public const string MutedByGameMaster = "گرداننده میکروفون شما را بسته است";

    private readonly LocalMicrophone _microphone;

    private MicMeter(Node node, LocalMicrophone microphone, MicLevelBar bar) : base(node)
    {
        _microphone = microphone;
        hint = node.Get<TextView>("hint");
        notHeard = node.Get<TextView>("notHeard");
        this.bar = bar;
    }

    public TextView hint { get; }
    public TextView notHeard { get; }
    public MicLevelBar bar { get; }
    public Node track => bar.Node;

    /// <summary>The shown loudness, 0 to 1.</summary>
    public float Shown => bar.Shown;

    protected override void Start() => Show();

    protected override void Update(double deltaTime) => Show();

    // A meter that moves while nobody hears him would tell him the opposite of the truth.
    private void Show()
    {
        if (_microphone.IsMutedByGameMaster) Say(MutedByGameMaster, bar: false, below: null);
        else if (!_microphone.IsPickedUp) Say(NoMicrophone, bar: false, below: NotHeard);
        else if (!_microphone.IsReaching) Say(NotReaching, bar: false, below: Reconnecting);
        else Say(_microphone.IsBack ? Back : Open, bar: true, below: null);
    }

    private void Say(string line, bool bar, string? below)
    {
        hint.Text = line;
        track.Visible = bar;
        notHeard.Visible = below != null;
        if (below != null) notHeard.Text = below;
    }

    /// <summary>Adds the hint line and under it the bar, or without a microphone the line that nobody hears him.</summary>
    public static MicMeter Create(Node parent, LocalMicrophone microphone)
    {
        var holder = parent.Add(new Node("MicMeter"));
        holder.Add(new TextView("hint") { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 30));
        var bar = MicLevelBar.Create(holder, microphone);
        bar.Node.Anchor(new Vector2(0.2f, 0), new Vector2(0.8f, 0), new Vector2(0, 34), new Vector2(0, 42));
        holder.Add(new TextView("notHeard", NotHeard) { FontSize = Typography.Caption, Color = Palette.TextMuted, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 30), new Vector2(0, 52));
        return new MicMeter(holder, microphone, bar);
    }
}

/// <summary>A bar, filling from the right, that follows the loudness of the local microphone.</summary>
public sealed class MicLevelBar : Behaviour
{
    /// <summary>The bar moves in this many steps, so a steady voice does not redraw every frame.</summary>
    private const int Steps = 20;

    /// <summary>Share of the bar a loud voice loses per second once it falls quiet.</summary>
    private const float FallPerSecond = 1.5f;

    private readonly LocalMicrophone _microphone;
    private readonly Panel _bar;
    private float _shown;
    private int _step = -1;

    private MicLevelBar(Node node, LocalMicrophone microphone) : base(node)
    {
        _microphone = microphone;
        _bar = node.Get<Panel>("bar");
    }

    /// <summary>The shown loudness, 0 to 1.</summary>
    public float Shown => _step < 0 ? 0 : (float)_step / Steps;

    protected override void Start() => Show(0);

    protected override void Update(double deltaTime) => Show(deltaTime);

    private void Show(double deltaTime)
    {
        // Rises at once, falls slowly: a meter the eye can follow.
        _shown = Math.Max(_microphone.Level, _shown - FallPerSecond * (float)deltaTime);
        var step = (int)MathF.Round(Math.Clamp(_shown, 0, 1) * Steps);
        if (step == _step) return;
        _step = step;
        _bar.Anchor(new Vector2(1 - (float)step / Steps, 0), Vector2.One, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The track with its bar under <paramref name="parent"/>; the caller places the track.</summary>
    public static MicLevelBar Create(Node parent, LocalMicrophone microphone)
    {
        var track = parent.Add(new Panel("micLevel") { FillColor = Palette.Surface, CornerRadius = 4 });
        track.Add(new Panel("bar") { FillColor = Palette.Success, CornerRadius = 4 });
        return new MicLevelBar(track, microphone);
    }
}
