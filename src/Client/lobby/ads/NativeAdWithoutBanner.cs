using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Ad;

/// <summary>
/// The lobby's native advertisement card: hidden until an advertisement is shown in it; a request
/// or show error tries again by the client's one retry rule (growing delays), as long as the card
/// lives, so a backend that is down is not asked every second. Its close hides it until the card
/// starts again. A shown advertisement's views are registered with the network. A house
/// advertisement leads to a lobby place: pressing the card opens it, and while that place is not on
/// offer (the wheel after the day's spin) the card shows another advertisement instead.
/// </summary>
public sealed class NativeAdWithoutBanner : Behaviour
{
    private readonly IAdNetwork _network;
    private readonly Retry _retry;
    private readonly Func<string, Button?> _places;
    private Button? _place;

    /// <param name="places">The lobby's place of a name, if it has one.</param>
    public NativeAdWithoutBanner(Node node, IAdNetwork network, Scheduler scheduler, string adId, Func<string, Button?> places) : base(node)
    {
        _network = network;
        _retry = new Retry(scheduler, Lifetime, "native advertisement fetch");
        _places = places;
        this.adId = adId;
        adCard = node;
        title = node.Get<TextView>("title");
        description = node.Get<TextView>("description");
        iconImage = node.Get<Picture>("iconImage");
        node.Get<Button>("close").OnClick += Close;
        node.Get<Button>("open").OnClick += Open;
    }

    public string adId { get; }
    public Node adCard { get; }
    public TextView title { get; }
    public TextView description { get; }
    public Picture iconImage { get; }

    /// <summary>How many times the card has been filled.</summary>
    public int Filled { get; private set; }

    protected override void Start() => Load();

    public void Close() => adCard.Hide();

    /// <summary>The card's press: the advertised lobby place opens, as its own button would.</summary>
    public void Open()
    {
        if (_place is { Visible: true } place) place.Press();
    }

    protected override void Update(double deltaTime)
    {
        // The place went away under the card (the day's spin was used): advertise something else.
        if (adCard.Visible && _place is { Visible: false }) Load();
    }

    private void Load()
    {
        if (IsDestroyed) return;
        adCard.Hide();
        _place = null;
        _network.RequestNative(adId, responseId =>
        {
            Log.Info("On Response " + responseId);
            _network.ShowNative(responseId, content =>
            {
                if (IsDestroyed) return;
                var place = content.place is { } name ? _places(name) : null;
                if (place is { Visible: false })
                {
                    Log.Info($"Native ad for {content.place}, not on offer now: another one");
                    Again();
                    return;
                }
                _retry.Succeeded();
                _place = place;
                adCard.Show();
                title.Text = content.title;
                description.Text = content.description;
                iconImage.Image = content.icon;
                Filled++;
                _network.RegisterViews(responseId, [iconImage, title, description]);
            }, _ => Again());
        }, _ => Again());
    }

    private void Again() => _retry.Again(Load);

    /// <summary>The card on the lobby, right of the play control.</summary>
    public static Node PlaceOn(Node lobby)
    {
        var card = lobby.Add(Template());
        card.AnchorAt(new Vector2(1, 0.5f), 340, 130, -Metrics.Padding - 170, -20);
        return card;
    }

    public static Node Template()
    {
        var card = new Panel("NativeAd") { FillColor = Palette.Surface, CornerRadius = Metrics.CornerRadius, BorderColor = Palette.Outline, BorderWidth = 1 };
        // The whole card presses, under its close control.
        card.Add(new Button("open") { FillColor = Color.Transparent }).Fill();
        card.Add(new Picture("iconImage") { PreserveAspect = true }).AnchorAt(new Vector2(1, 0.5f), 72, 72, -Metrics.Padding - 36);
        card.Add(new TextView("title") { FontSize = Typography.Body, Color = Palette.Gold, Bold = true, Align = TextAlign.Start, ShrinkToFit = true })
            .Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(48, 14), new Vector2(-Metrics.Padding - 84, 44));
        card.Add(new TextView("description") { FontSize = Typography.Small, Color = Palette.Text, Align = TextAlign.Start, Wrap = true })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(48, 48), new Vector2(-Metrics.Padding - 84, -8));
        var close = card.Add(new Button("close", "✕") { FillColor = Palette.SurfaceRaised, CornerRadius = 14 });
        close.Label!.Align = TextAlign.Center;
        close.Label.Color = Palette.TextMuted;
        close.AnchorAt(Vector2.Zero, 28, 28, 24, 24);
        card.Hide();
        return card;
    }

    /// <summary>Needs the lobby menu (its places), the ad network and the native zone id; provides the card on the lobby, right of the play control.</summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context)
        {
            var lobby = context.Get<Menu.LobbyMenu>().Lobby;
            var card = PlaceOn(lobby);
            _ = new NativeAdWithoutBanner(card, Lobby.LobbyPlatform.Of(context.App).AdNetwork, context.Scheduler, context.Get<AppSettings>().Ads.NativeZoneId,
                name => lobby.Find<Button>(name));
        }
    }
}
