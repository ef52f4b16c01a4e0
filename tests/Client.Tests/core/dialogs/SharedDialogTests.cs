/*
 * Exercises dialogs, toasts, the exit confirmation, the splash and permission requests on a
 * headless host, without a real window. Tests load a screen, step time with Frame or Run, and then
 * read node positions, visibility or recorded requests. Much of the behaviour happens on a frame
 * and not at creation, so the place of each Frame call is part of what is tested.
 */
using System.Numerics;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Composition;

namespace Client.Tests.Core;

public class SharedDialogTests
{
    /// <summary>
    /// Keeps the base class's first-frame step, which closes the older dialogs.
    /// </summary>
    private sealed class TestModal(Node node) : BaseModal(node);

    /// <summary>Replaces the first-frame step, as the rejoin dialog does.</summary>
    private sealed class ReplacingModal(Node node) : BaseModal(node)
    {
        protected override void Start() { }
    }

    /// <summary>
    /// Runs slightly past the splash, so tests start on a menu it no longer covers. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private static HeadlessHost MenuAfterSplash()
    {
        var host = new HeadlessHost();
        host.Load(MenuScreen.Name);
        host.Run(SplashScreen.Duration + 0.1);
        return host;
    }

    [Fact]
    public void A_new_match_dialog_closes_the_older_ones_on_its_first_frame()
    {
        using var host = new HeadlessHost();
        host.Load(GameScreen.Name);
        var sorter = HudSorter.Create(host.Screen.Content);
        var first = new TestModal(new Node("First"));
        var replacing = new ReplacingModal(new Node("Replacing"));
        sorter.AddModal(first);
        sorter.AddHud(replacing);
        host.Frame();
        Assert.False(first.IsDestroyed);             // the replacing dialog closed nothing

        var second = new TestModal(new Node("Second"));
        sorter.AddHud(second);
        // Adding the dialog closes nothing by itself; the closing waits for its first frame.
        Assert.False(first.IsDestroyed);             // not before its first frame
        host.Frame();
        Assert.True(first.IsDestroyed);
        Assert.True(replacing.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.True(host.IsShown("Second"));
    }

    [Fact]
    public void Each_toast_runs_its_own_three_second_timeline()
    {
        using var host = MenuAfterSplash();
        var toasts = host.Screen.Get<Toast.Factory>();
        var start = host.Clock.Now;
        var first = toasts.Create("اول");
        host.Screen.Hud.Add(first.Node);
        // The second toast starts one second later, so its whole timeline is shifted by that
        // second.
        host.Run(1.0);
        var second = toasts.Create("دوم");
        host.Screen.Hud.Add(second.Node);
        var height = first.Node.FixedHeight;

        var gone = new Dictionary<Toast, double>();
        // Five seconds outlast both toasts, which end at about 3 and 4 seconds.
        while (host.Clock.Now - start < 5)
        {
            host.Frame();
            var at = host.Clock.Now - start;
            // The clock adds up frame steps, so the 1.5 second mark is compared with a tolerance.
            if (Math.Abs(at - 1.5) < 1e-6)
            {
                // Up is negative. A toast rises by twice its height plus 50, so a height of 56
                // gives -162.
                Assert.Equal(-(2 * height + 50), first.Node.Position.Y, 3);    // fully up
                // Only half a second old: it has left 0 or is about to, and is at least one unit
                // short of the top.
                Assert.InRange(second.Node.Position.Y, -(2 * height + 50) + 1, 0); // still rising
            }
            foreach (var toast in new[] { first, second })
                if (toast.IsDestroyed && !gone.ContainsKey(toast)) gone[toast] = at;
        }
        // A fresh toast is measured in screen coordinates, from below the edge to its resting
        // place.
        var screenBottom = host.Screen.Hud.Bounds.Bottom;
        var shown = toasts.Create("سوم");
        host.Screen.Hud.Add(shown.Node);
        Assert.Equal(screenBottom, shown.Node.Bounds.Y);                // out of sight below the screen
        host.Run(1.0);
        // Its top starts at the screen's bottom and rises 2 * height + 50, which leaves the lower
        // edge height + 50 above the screen's bottom.
        Assert.Equal(screenBottom - height - 50, shown.Node.Bounds.Bottom, 3);  // risen into view
        // The texts stay readable after the toasts are destroyed.
        Assert.Equal("اول", first.Text);
        Assert.Equal("دوم", second.TextView.Text);
        // Removal is noticed on a frame, so up to two frames of delay are allowed.
        Assert.InRange(gone[first], 3.0, 3.0 + 2 * HeadlessHost.FrameTime);
        Assert.InRange(gone[second], 4.0, 4.0 + 2 * HeadlessHost.FrameTime);
    }

    [Theory]
    [InlineData(300)] // a short dialog: the toast rises its usual height
    [InlineData(500)] // a tall one reaches down into that place: the toast stops below its card
    [InlineData(570)] // no room below the card: above it
    public void A_toast_keeps_clear_of_the_open_dialog_s_card(float cardHeight)
    {
        using var host = MenuAfterSplash();
        var (dialog, card) = Project.Scripts.Menu.DialogFrame.Create("Tall", 560, cardHeight);
        host.Screen.Hud.Add(dialog);
        var toast = host.Screen.Get<Toast.Factory>().Create("کد ورد شده اشتباه است");
        host.Screen.Hud.Add(toast.Node);

        // Waits out the delay and the rise, plus half a second, so the resting position is
        // measured and not a point on the way.
        host.Run(Toast.Delay + Toast.MoveTime + 0.5);

        var (strip, area) = (toast.Node.Bounds, card.Bounds);
        // Either side of the card will do, as long as the two do not overlap vertically.
        Assert.True(strip.Bottom <= area.Y || strip.Y >= area.Bottom, $"toast {strip} lies on the card {area}");
        // The screen is 720 high, and the whole strip must stay on it.
        Assert.InRange(strip.Y, 0, 720 - strip.Height);
        // With a height of 56 the usual top is 720 - (2 * 56 + 50) = 558; the taller cards may
        // push the toast elsewhere.
        if (cardHeight == 300) Assert.Equal(720 - (2 * 56 + 50), strip.Y, 0.5);
    }

    [Fact]
    public void Escape_asks_once_confirm_quits_and_close_lets_it_ask_again()
    {
        using var host = MenuAfterSplash();
        int OpenConfirmations() => host.Count("ConfirmationModalCustom");

        host.PressKey(Key.Escape);
        host.Frame();
        // The second press comes on a later frame, while the question is open, and must not stack
        // another one.
        host.PressKey(Key.Escape);
        host.Frame();
        Assert.Equal(1, OpenConfirmations());
        Assert.Contains(ExitGame.Question, host.VisibleTexts());

        host.Click("Close");
        // Closing takes effect with the click, before any further frame, and does not quit.
        Assert.Equal(0, OpenConfirmations());
        Assert.Equal(0, host.Quit.Count);
        host.Frame();
        host.PressKey(Key.Escape);
        host.Frame();
        Assert.Equal(1, OpenConfirmations());

        host.Click("Confirm");
        // Quitting is only recorded by the host, so the test can count it.
        Assert.Equal(1, host.Quit.Count);
        Assert.Equal(0, OpenConfirmations());
    }

    [Fact]
    public void Splash_zooms_to_full_size_then_hides_and_the_spinner_turns()
    {
        using var host = new HeadlessHost();
        host.Load(MenuScreen.Name);
        var splash = host.Get<Node>("SplashScreen");
        var spinner = new Rotator(host.Screen.Content.Add(new Picture("Spinner")));
        // Set up like the visible spinner except for visibility, so the difference in rotation at
        // the end has one cause.
        var hidden = new Rotator(host.Screen.Content.Add(new Picture("HiddenSpinner") { Visible = false }));
        host.Frame();
        Assert.True(splash.Scale.X > 1);
        host.Run(1.5);
        // Halfway through its three seconds the splash must still be up.
        Assert.True(host.IsShown("SplashScreen"));
        // The extra frame carries the clock past the end, so the hiding step has run.
        host.Run(1.5 + HeadlessHost.FrameTime);
        Assert.Equal(Vector2.One, splash.Scale);
        Assert.False(host.IsShown("SplashScreen"));
        // 200 degrees per second of frame time, counter-clockwise.
        Assert.Equal(-(200 * host.Clock.Now % 360), spinner.Node.Rotation, 1);
        // An invisible picture is not turned.
        Assert.Equal(0, hidden.Node.Rotation);
    }

    /// <summary>
    /// Each row gives the permissions already granted, the ones that must then be requested, and
    /// whether the "granted" line is expected, which is only when both were there.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { Permission.Microphone, Permission.Notifications }, false)]
    [InlineData(true, true, new Permission[0], true)]
    [InlineData(true, false, new[] { Permission.Notifications }, false)]
    public void Permissions_are_asked_for_only_when_missing(bool microphone, bool notifications, Permission[] asked, bool logged)
    {
        using var host = new HeadlessHost();
        if (microphone) host.Permissions.Granted.Add(Permission.Microphone);
        if (notifications) host.Permissions.Granted.Add(Permission.Notifications);
        var lines = new List<string>();
        // The sink covers both the load and the first frame, so the line is caught in either.
        using (Log.AddSink((_, line) => { lock (lines) lines.Add(line); }))
        {
            host.Load(MenuScreen.Name);
            host.Frame();
        }
        Assert.Equal(asked, host.Permissions.Requested);
        lock (lines) Assert.Equal(logged, lines.Contains("permission granted!!"));
    }
}
