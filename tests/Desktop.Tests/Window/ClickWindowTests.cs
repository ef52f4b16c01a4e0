using Mafia.Ui;
using Raylib_cs;

namespace Mafia.Desktop.Tests.Window;

/// <summary>Clicks through the real window that come with their pointer move, as a tap or a test robot makes them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClickWindowTests
{
    [Fact]
    public void A_press_and_release_that_arrive_with_the_pointer_move_reach_the_button_under_it()
    {
        using var rig = new WindowRig("mafia-click-");
        var client = rig.Client;
        client.Frame();
        var clicks = 0;
        var button = client.App.Ui.Add(new Button("Probe", "probe") { FillColor = new Mafia.Ui.Color(40, 40, 60) });
        button.Center(240, 96);
        button.OnClick += () => clicks++;
        client.Frame();

        var position = Raylib.GetWindowPosition();
        var scale = client.Window.Space.Scale;
        var centre = button.Bounds.Center;
        var (x, y) = ((int)(position.X + centre.X * scale), (int)(position.Y + centre.Y * scale));
        // Each try starts with the pointer resting away from the button; then the move, the press and
        // the release come together (or the release one frame later).
        for (var i = 1; i <= 4; i++)
        {
            rig.X.MoveTo((int)position.X + 20, (int)position.Y + 20);
            rig.Frames(3);
            rig.X.MoveTo(x, y);
            rig.X.Button(down: true);
            if (i % 2 == 0) rig.Frames(1);
            rig.X.Button(down: false);
            var expected = i;
            Assert.True(rig.RunUntil(() => clicks >= expected, 3), $"try {i}: {clicks} clicks");
        }
        rig.Frames(3);
        Assert.Equal(4, clicks);
    }
}
