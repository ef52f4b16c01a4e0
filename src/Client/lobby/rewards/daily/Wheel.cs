using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.DailyReward;

/// <summary>The lobby's wheel place: shown only while a spin is due, checked at every account fetch.</summary>
public sealed class Checker
{
    private readonly Button _button;
    private readonly TimeProvider _time;

    public Checker(Button button, SignalBus signals, TimeProvider time, Lifetime owner)
    {
        _button = button;
        _time = time;
        signals.Subscribe<OnFetchDataSuccesses>(owner, s => Callback(s.Data));
    }

    public void Callback(OwnerUserData data) => _button.Visible = ClaimTime.IsDue(data.dailyReward, _time.GetUtcNow());
}

/// <summary>
/// The daily lucky wheel: a spin turns it 3 s, with an exponential ease-out, to a prize drawn at
/// random, then claims the prize. A claim that fails is tried again through the client's retry rule
/// (a growing delay) instead of at once without end; a zero prize says so and still claims.
/// </summary>
public sealed class Modal : Behaviour
{
    public const double SpinSeconds = 3;
    public const float Sector = 30;
    public const string NothingToday = "متاسفانه شانس امروزت پوچ بود فردا دوباره امتحان کن";

    public static IReadOnlyList<Reward> Prizes => WheelPrizes.All;

    private readonly BackendApi _api;
    private readonly StoredPreferences _preferences;
    private readonly Scheduler _scheduler;
    private readonly SignalBus _signals;
    private readonly Toast.Factory _toasts;
    private readonly Node _hud;
    private readonly Random _random;
    private readonly Retry _retry;

    private Modal(Node node, BackendApi api, StoredPreferences preferences, Scheduler scheduler, SignalBus signals,
        Toast.Factory toasts, Node hud, Random random) : base(node)
    {
        _api = api;
        _preferences = preferences;
        _scheduler = scheduler;
        _signals = signals;
        _toasts = toasts;
        _hud = hud;
        _random = random;
        // The claim outlives the dialog, which hides while it waits: it belongs to the screen.
        _retry = new Retry(scheduler, hud.Lifetime, "daily reward claim");
        weel = node.Get<Node>("weel");
        _button = node.Get<Button>("Spin");
        _button.OnClick += Click;
        node.Get<Button>("Close").OnClick += () => Node.Destroy();
    }

    public Node weel { get; }
    private readonly Button _button;
    public Button SpinButton => _button;

    /// <summary>The prize of the last spin, once the wheel has stopped.</summary>
    public int? Landed { get; private set; }

    public void Click()
    {
        if (!_button.Interactable) return;
        _button.Interactable = false;
        var t = _random.Next(Prizes.Count);
        Tween.RotateTo(weel, _scheduler, weel.Rotation + t * Sector + 360, SpinSeconds, () => SetReward(t), Ease.OutExpo);
    }

    public void SetReward(int t)
    {
        Landed = t;
        var prize = Prizes[t];
        if (prize.value == 0)
        {
            Toast(NothingToday);
            _button.Interactable = false;
            Node.Hide();
        }
        var claim = new DailyRewardData { type = WheelPrizes.TypeName(prize.rewardType), id = _preferences.Id, value = prize.value };
        _api.DailyReward(_hud.Lifetime, claim,
            () =>
            {
                _retry.Succeeded();
                _signals.Fire(new FetchProducts());
                _button.Interactable = true;
                Node.Hide();
                if (prize.value != 0) Toast($"{prize.value}{(prize.rewardType == RewardType.Gem ? "الماس" : "سکه")} دریافت کردی ");
            },
            (_, status) =>
            {
                // A refusal (already claimed today, a prize the backend does not pay) stays a refusal:
                // the account is fetched again, which hides the lobby's wheel place.
                if (status is >= 400 and < 500)
                {
                    Log.Error($"Daily reward refused ({status})");
                    _signals.Fire(new FetchProducts());
                    Node.Hide();
                    return;
                }
                _retry.Again(() => SetReward(t));
            });
    }

    private void Toast(string text) => _hud.Add(_toasts.Create(text).Node);

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("DailyRewardModal", 560, 600);
        card.Add(new TextView("Title", "گردونه شانس") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding);
        const float size = 380;
        var wheel = card.Add(new Panel("weel") { FillColor = Palette.SurfaceRaised, BorderColor = Palette.Gold, BorderWidth = 4, CornerRadius = size / 2 });
        wheel.AnchorAt(new Vector2(0.5f, 0), size, size, 0, 96 + size / 2);
        for (var t = 0; t < Prizes.Count; t++)
        {
            // A divider between two prizes, from the rim to the hub, so each prize reads as its slice.
            var edge = wheel.Add(new Node("divider" + t) { Rotation = -(t + 0.5f) * Sector });
            edge.Fill();
            edge.Add(new Panel("line") { FillColor = Palette.Gold with { A = 150 } }).AnchorAt(new Vector2(0.5f, 0), 2, size / 2 - 4, 0, size / 4 + 2);
        }
        for (var t = 0; t < Prizes.Count; t++)
        {
            // Each prize on its own spoke, read from the centre outwards.
            var spoke = wheel.Add(new Node("spoke" + t) { Rotation = -t * Sector });
            spoke.Fill();
            var prize = Prizes[t];
            var label = spoke.Add(new TextView("prize" + t, PrizeText(prize))
            {
                FontSize = Typography.Small,
                Color = prize.value == 0 ? Palette.TextMuted : prize.rewardType == RewardType.Gem ? Palette.Citizen : Palette.Gold,
                Align = TextAlign.Center,
                Bold = true,
            });
            label.AnchorAt(new Vector2(0.5f, 0), 90, 28, 0, 34);
        }
        wheel.Add(new Panel("hub") { FillColor = Palette.Gold, CornerRadius = 24 }).Center(48, 48);
        // The pointer over the wheel's top, where the drawn prize stops.
        card.Add(new Panel("pointer") { FillColor = Palette.Danger, CornerRadius = 4 }).AnchorAt(new Vector2(0.5f, 0), 12, 36, 0, 96);
        DialogFrame.Control(card, "Spin", "بچرخون");
        DialogFrame.Close(card, "Close");
        return root;
    }

    private static string PrizeText(Reward prize) =>
        prize.value == 0 ? "پوچ" : Typography.PersianDigits(prize.value) + " " + (prize.rewardType == RewardType.Gem ? "الماس" : "سکه");

    public sealed class Factory(BackendApi api, StoredPreferences preferences, Scheduler scheduler, SignalBus signals, Toast.Factory toasts, Node hud, Random? random = null)
    {
        public Modal Create() => new(Template(), api, preferences, scheduler, signals, toasts, hud, random ?? Random.Shared);
    }
}

/// <summary>
/// Needs the lobby menu, the backend, the stored account id, toasts and the lobby's clock; provides
/// the wheel's factory and the <see cref="Checker"/> that shows the lobby's wheel place when a spin is due.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var wheels = context.Bind(new Modal.Factory(context.Get<BackendApi>(), context.Get<StoredPreferences>(), context.Scheduler,
            context.Signals, context.Get<Toast.Factory>(), context.Hud));
        var place = context.Get<LobbyMenu>().Claim("Wheel");
        place.Hide();
        context.Bind(new Checker(place, context.Signals, Lobby.LobbyPlatform.Of(context.App).Time, context.Lifetime));
        place.OnClick += () => context.Hud.Add(wheels.Create().Node);
    }
}
