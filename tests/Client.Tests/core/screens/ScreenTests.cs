/*
 * Drives screen changes in a HeadlessHost, where frames run only when a test asks for them. One
 * screen is loaded, objects are tied to its Lifetime or node tree, another screen is loaded, and
 * the tests look at what is still alive. They also pin two timing rules: a load requested during a
 * frame takes effect at its end, and a message that comes before the new screen's objects have
 * started still reaches them. The small Behaviour classes serve as probes inside the frame loop.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Game;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Project.Scripts.Composition;

namespace Client.Tests.Core;

public class ScreenTests
{
    private sealed class Counter(Node node) : Behaviour(node)
    {
        public int Updates;
        public bool Destroyed;
        protected override void Update(double deltaTime) => Updates++;
        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void Loading_a_screen_ends_everything_the_old_one_made()
    {
        using var host = new HeadlessHost();
        var menu = host.Load(MenuScreen.Name);
        var fired = new List<string>();
        host.App.Signals.Subscribe<OnLoginSuccess>(menu.Lifetime, s => fired.Add($"screen {s.Id}"));
        // This subscription differs from the one above only in its lifetime, so it shows that the
        // signal was fired and that the screen's own handler was dropped.
        host.App.Signals.Subscribe<OnLoginSuccess>(host.App.Lifetime, s => fired.Add($"app {s.Id}"));
        var dialog = host.App.Confirmations.Create("?", null);
        menu.Hud.Add(dialog.Node);
        var counter = new Counter(menu.Content.Add(new Node("Page")));
        var receiver = menu.Get<Receiver>();
        receiver.Register(menu.Lifetime, TcpKeyList.Game.StartDay, _ => fired.Add("message"));
        var connector = menu.Get<Connector>();
        host.App.Scheduler.Every(0.1, () => fired.Add("timer"), menu.Lifetime);
        // One frame of 0.1 s fires the timer once and updates the counter once. Those are the
        // counts that must not grow after the next load.
        host.Frame(0.1);
        Assert.Equal(1, counter.Updates);

        var game = host.Load(GameScreen.Name, new StartValues().With(new AssignRole { MatchId = "m1" }));
        host.App.Signals.Fire(new OnLoginSuccess(7));
        // Half a second would give the 0.1 s timer about five more ticks if it had outlived the
        // menu.
        host.Run(0.5);

        Assert.Equal(new[] { "timer", "app 7" }, fired);
        Assert.True(counter.Destroyed);
        Assert.Equal(1, counter.Updates);
        Assert.True(dialog.IsDestroyed);
        Assert.Null(host.Find("Page"));
        Assert.Equal("m1", game.StartValues.Get<AssignRole>().MatchId);
        // The dialog was created through the app but added to the menu's Hud, so it must go with
        // the menu and leave the game root as the only child.
        Assert.Same(game.Root, host.App.Ui.Children.Single());
        // The match screen registers "StartDay" itself; the menu's handler must be gone.
        receiver.ReceiveData(TcpKeyList.Game.StartDay + "&1");
        host.Frame(0);
        Assert.DoesNotContain("message", fired);
        // The connection belongs to the app and not to a screen, so changing screens must not
        // replace it.
        Assert.Same(connector, game.Get<Connector>());
    }

    [Fact]
    public void The_menu_answers_to_both_names_and_a_load_during_a_frame_waits_for_its_end()
    {
        using var host = new HeadlessHost();
        host.Load(GameScreen.Name);
        var button = host.Screen.Content.Add(new Button("Back"));
        button.Fill();
        var sawStillGame = false;
        button.OnClick += () =>
        {
            // The game was loaded by its short name; here the menu is asked for by its full path
            // and must still report the short one.
            host.App.Screens.Load(MenuScreen.FullPath);
            sawStillGame = host.Screen.Name == GameScreen.Name;
        };
        // Pressing clicks from Update, which puts the Load call in the middle of a frame while the
        // game screen is still running.
        new Pressing(host.Screen.Root, button);
        host.Frame();
        Assert.True(sawStillGame);
        Assert.Equal(MenuScreen.Name, host.Screen.Name);
        Assert.Throws<ArgumentException>(() => host.Load("Nowhere"));
    }

    private sealed class RegistersOnStart(Node node, Receiver receiver, List<string> got) : Behaviour(node)
    {
        /// <summary>
        /// Registering in Start and not in the constructor means that no handler exists until the
        /// screen runs a frame.
        /// </summary>
        protected override void Start() => receiver.Register(Lifetime, TcpKeyList.Game.StartDay, got.Add);
    }

    [Fact]
    public void A_message_that_arrives_while_a_screen_loads_reaches_the_handlers_its_objects_register_on_start()
    {
        using var host = new HeadlessHost();
        host.Load(MenuScreen.Name);
        var game = host.Load(GameScreen.Name, new StartValues().With(new AssignRole { MatchId = "m1" }));
        var got = new List<string>();
        new RegistersOnStart(game.Content.Add(new Node("Listener")), game.Get<Receiver>(), got);
        // Nothing of this test listens for the message yet, so the receiver has to hold it until
        // Start has run in the next frame. The handler then gets the part after "&", which is "1".
        game.Get<Receiver>().ReceiveData(TcpKeyList.Game.StartDay + "&1");   // read before the screen's first frame
        host.Frame();
        Assert.Equal(new[] { "1" }, got);
    }

    private sealed class Pressing(Node node, Button button) : Behaviour(node)
    {
        protected override void Update(double deltaTime) => button.Press();
    }
}
