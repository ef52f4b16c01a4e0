using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Core;

/// <summary>On start, scales its node from its laid-out scale to 1 over 3 s, then hides it.</summary>
public sealed class SplashScreen(Node node, Scheduler scheduler) : Behaviour(node)
{
    public const double Duration = 3;
    public const string Title = "مافیا";

    /// <summary>The title's blood red, brighter than the mafia red of the tiles so it reads on the dark splash.</summary>
    public static readonly Color TitleColor = new(230, 57, 70);

    protected override void Start() =>
        Tween.ScaleTo(Node, scheduler, Vector2.One, Duration, Node.Hide);

    private static Node Template()
    {
        var splash = new Panel("SplashScreen") { FillColor = Palette.Background, BlocksPointer = true };
        splash.Fill();
        // Starts slightly enlarged so the zoom-out never uncovers the screen behind it.
        splash.Scale = new Vector2(1.2f);
        splash.Add(new Picture("Logo", ImageRef.Asset(AssetKeys.Logo))).Center(220, 220, 0, -70);
        splash.Add(new TextView("Title", Title) { FontSize = 96, Bold = true, Color = TitleColor })
            .Center(600, 120, 0, 120);
        return splash;
    }

    /// <summary>
    /// Needs: nothing.
    /// Provides: the splash over the screen.
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) =>
            _ = new SplashScreen(context.Overlay.Add(Template()), context.Scheduler);
    }
}
