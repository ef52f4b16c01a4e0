using System.Numerics;
using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>On start, scales its node from its laid-out scale to 1 over 3 s, then hides it.</summary>
public sealed class SplashScreen(Node node, Scheduler scheduler) : Behaviour(node)
{
    public const double Duration = 3;
    public const string Title = "مافیا";

    protected override void Start() =>
        Tween.ScaleTo(Node, scheduler, Vector2.One, Duration, Node.Hide);

    private static Node Template()
    {
        var splash = new Panel("SplashScreen") { FillColor = new Color(16, 14, 24), BlocksPointer = true };
        splash.Fill();
        // Starts slightly enlarged so the zoom-out never uncovers the screen behind it.
        splash.Scale = new Vector2(1.2f);
        splash.Add(new TextView("Title", Title) { FontSize = 96, Bold = true, Color = new Color(230, 57, 70) }).Center(600, 160);
        return splash;
    }

    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) =>
            _ = new SplashScreen(context.Overlay.Add(Template()), context.Scheduler);
    }
}
