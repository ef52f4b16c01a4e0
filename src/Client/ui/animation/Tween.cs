using System.Numerics;
using Project.Scripts.Core;

namespace Mafia.Ui;

public enum Ease
{
    Linear,
    OutQuad,
    OutCubic,
    /// <summary>Exponential ease-out: fast at first, settling slowly (a wheel running down).</summary>
    OutExpo,
}

/// <summary>
/// Value animations on real time through the <see cref="Scheduler"/>. Each is owned by its node, so
/// destroying the node stops it; the returned call cancels it early. Progress is taken from the clock,
/// not summed from frame times, so a tween ends exactly <c>seconds</c> after its start.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Calls <paramref name="apply"/> with the eased progress 0..1 every frame for <paramref name="seconds"/>,
    /// then <paramref name="done"/>. <paramref name="startAt"/> (a clock time) lets a chain of tweens
    /// start where the previous one was due to end instead of at the frame that noticed it.
    /// </summary>
    public static ScheduledCall Run(Node owner, Scheduler scheduler, double seconds, Action<float> apply,
        Action? done = null, Ease ease = Ease.OutQuad, double? startAt = null)
    {
        var start = startAt ?? scheduler.Clock.Now;
        ScheduledCall? call = null;
        call = scheduler.EveryFrame(_ =>
        {
            var progress = seconds <= 0 ? 1 : Math.Clamp((scheduler.Clock.Now - start) / seconds, 0, 1);
            apply(Evaluate(ease, (float)progress));
            if (progress < 1) return;
            call!.Cancel();
            done?.Invoke();
        }, owner.Lifetime);
        return call;
    }

    public static ScheduledCall Move(Node node, Scheduler scheduler, Vector2 to, double seconds,
        Action? done = null, Ease ease = Ease.OutQuad, double? startAt = null)
    {
        var from = node.Position;
        return Run(node, scheduler, seconds, t => node.Position = Vector2.Lerp(from, to, t), done, ease, startAt);
    }

    /// <summary>Moves only vertically, to <paramref name="y"/>.</summary>
    public static ScheduledCall MoveY(Node node, Scheduler scheduler, float y, double seconds,
        Action? done = null, Ease ease = Ease.OutQuad, double? startAt = null) =>
        Move(node, scheduler, node.Position with { Y = y }, seconds, done, ease, startAt);

    public static ScheduledCall ScaleTo(Node node, Scheduler scheduler, Vector2 to, double seconds,
        Action? done = null, Ease ease = Ease.OutQuad, double? startAt = null)
    {
        var from = node.Scale;
        return Run(node, scheduler, seconds, t => node.Scale = Vector2.Lerp(from, to, t), done, ease, startAt);
    }

    public static ScheduledCall RotateTo(Node node, Scheduler scheduler, float degrees, double seconds,
        Action? done = null, Ease ease = Ease.OutQuad, double? startAt = null)
    {
        var from = node.Rotation;
        return Run(node, scheduler, seconds, t => node.Rotation = from + (degrees - from) * t, done, ease, startAt);
    }

    public static ScheduledCall Fade(Node node, Scheduler scheduler, float opacity, double seconds,
        Action? done = null, Ease ease = Ease.OutQuad, double? startAt = null)
    {
        var from = node.Opacity;
        return Run(node, scheduler, seconds, t => node.Opacity = from + (opacity - from) * t, done, ease, startAt);
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.OutCubic => 1 - (1 - t) * (1 - t) * (1 - t),
        Ease.OutExpo => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        _ => t,
    };
}
