/*
 * Checks the daily wheel from the moment its lobby place appears to the claim that reaches the
 * backend. The constructor scripts a backend that records claim bodies in _claims and answers them
 * with _status, and Open puts a wheel with a seeded draw on the screen. A spin runs on the host's
 * clock, lands on an index into WheelModal.Prizes and then claims that prize; tests that need a
 * certain prize call SetReward and skip the spin.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.DailyReward;
using Project.Scripts.Http;
using Project.Scripts.Model;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;
using WheelModal = Project.Scripts.DailyReward.Modal;

namespace Client.Tests.Lobby;

/// <summary>The lobby's daily wheel: when its place shows, the spin, and the claim against a scripted backend.</summary>
public sealed class WheelTests : IDisposable
{
    private readonly LobbyHost _lobby;
    /// <summary>
    /// Holds the claim bodies in order of arrival. Failed claims are in it too, because the body is
    /// queued before the status is returned.
    /// </summary>
    private readonly ConcurrentQueue<string> _claims = new();
    /// <summary>
    /// Read anew for each claim, so a test can turn failures into refusals midway.
    /// </summary>
    private volatile int _status = 200;

    public WheelTests()
    {
        _lobby = new LobbyHost(request =>
        {
            // Other routes get a 404, so no player status comes from here and the test of the
            // wheel's place fires that signal itself.
            if (request.Target != "/DailyReward") return Answer.Text(404, "");
            _claims.Enqueue(request.BodyText);
            return Answer.Text(_status, "");
        });
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
        _lobby.LoadMenu();
    }

    public void Dispose() => _lobby.Dispose();

    [Theory]
    [InlineData(null, true)]
    [InlineData(-23.0, false)]
    [InlineData(-25.0, true)]
    public void The_wheel_s_place_shows_only_when_a_day_has_passed_since_the_last_claim(double? hoursAgo, bool shown)
    {
        // The last claim travels as Unix seconds in text. At -23 it is 23 hours old and the place
        // stays hidden, at -25 a day has passed, and null stands for no claim so far.
        var claimed = hoursAgo is { } h ? _lobby.Time.Now.AddHours(h).ToUnixTimeSeconds().ToString() : null;
        _lobby.Host.App.Signals.Fire(new OnFetchDataSuccesses(new OwnerUserData { id = 7, dailyReward = claimed }));
        Assert.Equal(shown, _lobby.Host.Get<Button>("Wheel").Visible);
    }

    [Fact]
    public void A_spin_turns_three_seconds_to_the_drawn_prize_then_claims_it_once_and_says_what_was_won()
    {
        var wheel = Open(seed: 3);
        var start = _lobby.Host.Clock.Now;

        Assert.True(_lobby.Host.Press("Spin"));
        // The two runs bracket the landing: not yet at SpinSeconds - 0.1, done by SpinSeconds +
        // 0.1.
        _lobby.Host.Run(WheelModal.SpinSeconds - 0.1);
        Assert.Null(wheel.Landed);
        _lobby.Host.Run(0.2);
        var t = wheel.Landed!.Value;
        // One full turn plus t sectors: prize 0 stops at 360 degrees, prize 2 two sectors further.
        Assert.Equal(360 + t * WheelModal.Sector, wheel.weel.Rotation, 0.01);
        var prize = WheelModal.Prizes[t];
        _lobby.PumpUntil(() => !_claims.IsEmpty, "the claim");
        _lobby.Settle();

        Assert.Equal([$"{{\"type\":\"{WheelPrizes.TypeName(prize.rewardType)}\",\"id\":7,\"value\":{prize.value}}}"], _claims);
        Assert.False(wheel.Node.Visible);
        var won = prize.value == 0 ? WheelModal.NothingToday : $"{prize.value}{(prize.rewardType == RewardType.Gem ? "الماس" : "سکه")} دریافت کردی ";
        Assert.True(_lobby.ShowsToast(won), won);
        Assert.Contains("FetchProducts", _lobby.Signals);
        // The runs above already took SpinSeconds + 0.1, which leaves 0.1 for the pumping, so the
        // claim has to follow the landing without a further wait.
        Assert.InRange(_lobby.Host.Clock.Now - start, WheelModal.SpinSeconds, WheelModal.SpinSeconds + 0.2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void The_wheel_stops_with_the_prize_it_claims_under_the_pointer(int seed)
    {
        var wheel = Open(seed);
        Assert.True(_lobby.Host.Press("Spin"));
        _lobby.Host.Run(WheelModal.SpinSeconds + 0.1);
        var landed = wheel.Landed!.Value;

        // Read from where the wheel is drawn, not from the formula that turns it: the prize label
        // nearest the pointer is the one the wheel pays.
        var pointer = Centre(_lobby.Host.Get<Node>("pointer"));
        // The number in a label's name is also its index in Prizes, so the nearest label can be
        // compared with Landed directly.
        var shown = Enumerable.Range(0, WheelModal.Prizes.Count)
            .MinBy(t => Vector2.Distance(Centre(_lobby.Host.Get<Node>("prize" + t)), pointer));
        Assert.Equal(landed, shown);
    }

    /// <summary>
    /// Takes the middle of the node's bounds through its world transform, which includes the
    /// wheel's rotation. That makes the pointer and the turning labels comparable in one space.
    /// </summary>
    private static Vector2 Centre(Node node)
    {
        var bounds = node.Bounds;
        return Vector2.Transform(new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2), node.WorldTransform);
    }

    [Fact]
    public void A_zero_prize_says_so_and_still_claims_zero()
    {
        var zero = WheelModal.Prizes.Select((p, i) => (p, i)).First(x => x.p.value == 0).i;
        var wheel = Open(seed: 1);
        // Sets the result directly, as no seed is known here to land on a prize of zero.
        wheel.SetReward(zero);
        _lobby.PumpUntil(() => !_claims.IsEmpty, "the claim");

        Assert.True(_lobby.ShowsToast(WheelModal.NothingToday));
        Assert.EndsWith("\"value\":0}", _claims.Single());
    }

    [Fact]
    public void A_failed_claim_is_tried_again_after_a_growing_delay_and_a_refusal_is_not()
    {
        _status = 500;
        var wheel = Open(seed: 1);
        wheel.SetReward(0);
        _lobby.PumpUntil(() => _claims.Count == 1, "the first claim");
        _lobby.Settle();
        Assert.Single(_claims);

        _lobby.Host.Run(Retry.LongestDelay);
        _lobby.PumpUntil(() => _claims.Count >= 2, "a later try");
        var tries = _claims.Count;
        // The early delays are shorter than the longest one, so several tries can fit into that
        // run and the exact count is left open.
        Assert.InRange(tries, 2, 5);

        // A failure still on its way when the backend starts refusing can schedule one more try; let
        // it come back refused before counting.
        _status = 409;
        // Each round runs past the longest delay, so that a waiting try goes out, and then settles
        // so that its 409 comes back.
        for (var round = 0; round < 3; round++)
        {
            _lobby.Host.Run(1.25 * Retry.LongestDelay);
            _lobby.Settle();
        }
        var afterRefusal = _claims.Count;
        _lobby.Host.Run(3 * Retry.LongestDelay);
        _lobby.Settle();
        Assert.Equal(afterRefusal, _claims.Count);
    }

    /// <summary>
    /// Builds the wheel from the screen's own services but with a seeded Random, so a seed draws
    /// the same prize on each run. The node must be in the HUD before a test can press Spin by
    /// name.
    /// </summary>
    private WheelModal Open(int seed)
    {
        var screen = _lobby.Host.Screen;
        var factory = new WheelModal.Factory(screen.Get<BackendApi>(), screen.Get<StoredPreferences>(), screen.Scheduler, screen.Signals,
            screen.Get<Toast.Factory>(), screen.Hud, new Random(seed));
        var wheel = factory.Create();
        screen.Hud.Add(wheel.Node);
        _lobby.Host.Frame(0);
        return wheel;
    }
}
