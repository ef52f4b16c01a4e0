/*
 * Checks layout, pointer and keyboard input, behaviours, scrolling and destruction of the UI node
 * tree without a window. Each test builds a UiRoot of a fixed size, adds nodes, and drives it
 * through UiInput or RunBehaviours. Bounds and scroll offsets are read straight after a change,
 * with no layout call between, so they must be current whenever they are read. Coordinates start
 * at the top left, with y growing downwards. Failures inside handlers are observed through log
 * sinks, because they must not reach the caller.
 */
using System.Numerics;
using Mafia.Ui;
using Project.Scripts.Core;

namespace Client.Tests.Ui;

public class NodeTreeTests
{
    [Fact]
    public void Anchors_offsets_lists_and_scrolling_give_screen_bounds()
    {
        var root = new UiRoot(1000, 500);
        var panel = root.Add(new Panel("Panel"));
        // Anchors are fractions of the parent, and offsets are added to them. Left is 0.5 * 1000 +
        // 10 = 510 and right is 1000 - 10 = 990, so the width is 480; top is 20 and bottom 500 -
        // 20 = 480, so the height is 460.
        panel.Anchor(new(0.5f, 0), new(1, 1), new(10, 20), new(-10, -20));
        Assert.Equal(new Rect(510, 20, 480, 460), panel.Bounds);

        var scroll = panel.Add(new ScrollView("Scroll"));
        scroll.Fill();
        for (var i = 0; i < 10; i++) scroll.Content.Add(new Panel($"Row{i}")).DockTop(100);
        // Set after the rows were added, yet it counts for all of them: Row3 starts 3 * (100 + 10)
        // = 330 below the top of the view.
        scroll.Content.Spacing = 10;
        Assert.Equal(10 * 100 + 9 * 10, scroll.ContentHeight);
        Assert.Equal(new Rect(510, 20 + 330, 480, 100), root.Get<Node>("Row3").Bounds);

        scroll.ScrollOffset = 5000;             // clamped to the end
        Assert.Equal(1090 - 460, scroll.ScrollOffset);
        // Takes away the row and one gap, 110 in all. The offset stood at the old end, 630, so it
        // has to come back to the new end, 520, without being set again.
        root.Get<Node>("Row2").Hide();              // hidden rows take no room
        Assert.Equal(1090 - 110 - 460, scroll.ScrollOffset);
    }

    [Fact]
    public void Pointer_goes_to_the_topmost_visible_blocker_and_unusable_buttons_ignore_it()
    {
        var root = new UiRoot(800, 600);
        var input = new UiInput(root);
        var clicks = new List<string>();
        var under = root.Add(new Button("Under"));
        under.Fill();
        under.OnClick += () => clicks.Add("under");
        var over = root.Add(new Button("Over"));
        // Covers x 300 to 500 and y 250 to 350, so (400, 300) hits it and (10, 10) falls to
        // "Under".
        over.Center(200, 100);
        over.OnClick += () => clicks.Add("over");

        void Click(Vector2 at) { input.PointerDown(at); input.PointerUp(at); }
        Click(new(400, 300));
        Click(new(10, 10));
        over.Interactable = false;
        Click(new(400, 300));                    // still covers "Under"
        over.Hide();
        Click(new(400, 300));
        over.Show();
        over.Interactable = true;
        // Halved, it spans x 350 to 450, so x = 330 is now outside. The pointer test has to follow
        // the scale and not just the laid-out size.
        over.Scale = new Vector2(0.5f);          // now 100x50 around the centre
        Click(new(330, 300));
        Assert.Equal(new[] { "over", "under", "under", "under" }, clicks);
        Assert.False(root.Get<Button>("Over").Contains(new(330, 300)));
    }

    [Fact]
    public void A_failing_click_or_edit_handler_is_logged_and_input_goes_on()
    {
        var root = new UiRoot(800, 600);
        var input = new UiInput(root);
        var broken = root.Add(new Button("Broken"));
        broken.SetRect(0, 0, 100, 100);
        broken.OnClick += () => throw new InvalidOperationException("click boom");
        var field = root.Add(new InputField("Field"));
        field.SetRect(200, 0, 300, 60);
        field.OnValueChanged += _ => throw new InvalidOperationException("edit boom");
        var errors = new List<string>();
        // Other test classes log their own failures meanwhile: only these two messages count.
        using var sink = Log.AddSink((level, line) =>
        {
            if (line.Contains("click boom") || line.Contains("edit boom")) lock (errors) errors.Add(line);
        });

        void Click(Vector2 at) { input.PointerDown(at); input.PointerUp(at); }
        Click(new(50, 50));
        // Gives the field the focus, without which the typed text would have no target.
        Click(new(300, 30));
        input.TextInput("ab");
        input.KeyDown(Key.Backspace);

        Assert.True(field.IsFocused);
        // The edits hold although the change handler threw each time: "ab" less one character.
        Assert.Equal("a", field.Text);
        // One failed click, two edits for "ab", which counts per character, and one for Backspace.
        lock (errors) Assert.Equal(4, errors.Count);
    }

    [Fact]
    public void A_behaviour_failing_in_start_or_update_is_logged_and_the_others_run_on()
    {
        var root = new UiRoot(800, 600);
        var behaviours = new[]
        {
            new Counting(root.Add(new Node("StartFails")), failIn: "start"),
            new Counting(root.Add(new Node("UpdateFails")), failIn: "update"),
            new Counting(root.Add(new Node("Works")), failIn: null),
        };
        var errors = new List<string>();
        using var sink = Log.AddSink((_, line) => { if (line.Contains("behaviour boom")) lock (errors) errors.Add(line); });

        root.RunBehaviours(1.0 / 60);
        root.RunBehaviours(1.0 / 60);

        // A failed Start is not repeated, and it doesn't keep Update from running in either frame;
        // a failed Update is tried again in the next frame.
        Assert.All(behaviours, b => Assert.Equal((1, 2), (b.Starts, b.Updates)));
        lock (errors)
        {
            Assert.All(errors, e => Assert.Contains("Counting failed", e));
            Assert.Equal((1, 2), (errors.Count(e => e.Contains("in start")), errors.Count(e => e.Contains("in update"))));
        }
    }

    /// <summary>
    /// Counts each call before it may throw, so failed calls are counted too.
    /// </summary>
    private sealed class Counting(Node node, string? failIn) : Behaviour(node)
    {
        public int Starts { get; private set; }
        public int Updates { get; private set; }

        protected override void Start()
        {
            Starts++;
            if (failIn == "start") throw new InvalidOperationException("behaviour boom in start");
        }

        protected override void Update(double deltaTime)
        {
            Updates++;
            if (failIn == "update") throw new InvalidOperationException("behaviour boom in update");
        }
    }

    [Fact]
    public void Dragging_or_wheeling_a_scroll_view_scrolls_it_and_a_drag_is_no_click()
    {
        var root = new UiRoot(400, 400);
        var input = new UiInput(root);
        var scroll = root.Add(new ScrollView("Scroll"));
        scroll.SetRect(0, 0, 400, 300);
        var clicks = 0;
        for (var i = 0; i < 20; i++)
        {
            var row = scroll.Content.Add(new Button($"Row{i}"));
            row.DockTop(50);
            row.OnClick += () => clicks++;
        }

        // Two wheel steps move the view by 80, which is 40 a step.
        input.Wheel(new(200, 200), 2);
        Assert.Equal(80, scroll.ScrollOffset);
        // Dragging up by 290 - 190 = 100 takes the offset from 80 to 180. The content follows the
        // pointer, so press and release both lie at 370 in the content, on Row7. No click may come
        // of it all the same, because the pointer was dragged.
        input.PointerDown(new(200, 290));
        input.PointerMove(new(200, 250));
        input.PointerMove(new(200, 190));
        input.PointerUp(new(200, 190));
        Assert.Equal(180, scroll.ScrollOffset);
        Assert.Equal(0, clicks);

        input.PointerDown(new(200, 10));         // Row3 now sits at the top (3 * 50 - 180 = -30 .. 20)
        // Released 2 away from the press, which is still a click and not a drag.
        input.PointerUp(new(200, 12));
        Assert.Equal(1, clicks);
        Assert.Same(root.Find("Row3"), root.NodeAt(new(200, 10)));
        Assert.Null(root.NodeAt(new(200, 350)));  // Row10 lies there, clipped away below the view
    }

    [Fact]
    public void A_log_that_sticks_to_its_end_can_be_scrolled_back_and_follows_again_at_the_end()
    {
        var root = new UiRoot(400, 400);
        var input = new UiInput(root);
        var log = root.Add(new ScrollView("Log") { StickToEnd = true });
        log.SetRect(0, 0, 400, 300);
        // Names each line by the number of lines before it, so names stay unique.
        void AddLine() => log.Content.Add(new Panel($"Line{log.Content.Children.Count}")).DockTop(50);
        for (var i = 0; i < 20; i++) AddLine();
        Assert.Equal(1000 - 300, log.ScrollOffset);

        input.Wheel(new(200, 150), -2);          // back towards older lines
        Assert.Equal(700 - 80, log.ScrollOffset);
        AddLine();                               // reading older lines: a new one does not pull the view
        Assert.Equal(700 - 80, log.ScrollOffset);

        // Turns following on again: the 21 lines are 1050 high, and the next one makes 1100, so
        // the offset must move to 800 by itself.
        log.ScrollToEnd();
        AddLine();
        Assert.Equal(1100 - 300, log.ScrollOffset);
    }

    [Fact]
    public void Destroy_ends_the_subtree_and_what_it_owns()
    {
        var root = new UiRoot(100, 100);
        var parent = root.Add(new Node("Parent"));
        var child = parent.Add(new Node("Child"));
        var released = new List<string>();
        parent.Lifetime.Own(() => released.Add("parent"));
        child.Lifetime.Own(() => released.Add("child"));
        // Read after the tree is built, so a higher value later can come just from Destroy.
        var version = root.TreeVersion;

        parent.Destroy();
        // Children release what they own before their parent does, so a parent's resources are
        // still there while its children end.
        Assert.Equal(new[] { "child", "parent" }, released);
        Assert.True(child.IsDestroyed);
        Assert.Null(root.Find("Parent"));
        Assert.True(root.TreeVersion > version);
        // A destroyed node can't be put back into a tree, even if it was destroyed through its
        // parent.
        Assert.Throws<InvalidOperationException>(() => root.Add(child));
    }
}
