using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Ad;

/// <summary>A rewarded house advertisement over the window, and the lobby with its native card filled.</summary>
public static class AdGallery
{
    private static readonly HouseAd Sample = new()
    {
        id = 1, title = "گردونه شانس", text = "هر روز گردونه را بچرخان و سکه و الماس ببر", picture = Mafia.Ui.Design.AssetKeys.Gem, seconds = 15,
    };

    public static void Rewarded(HeadlessApp host)
    {
        Menu.LobbyGallery.Lobby(host);
        host.App.Ui.Add(RewardedAdView.Create(Sample, host.App.Scheduler, _ => { }, () => { }).Node);
        // Runs just past the fourth one-second tick, so the countdown has gone from 15 to 11.
        host.Run(4.05);
    }

    public static void NativeCard(HeadlessApp host)
    {
        Menu.LobbyGallery.Lobby(host);
        FillSample(NativeAdWithoutBanner.PlaceOn(host.App.Ui.Children[^1]));
    }

    /// <summary>The card as a shown house advertisement fills it.</summary>
    public static void FillSample(Node card)
    {
        card.Get<TextView>("title").Text = Sample.title!;
        card.Get<TextView>("description").Text = Sample.text!;
        card.Get<Picture>("iconImage").Image = ImageRef.Asset(Sample.picture!);
        card.Show();
    }
}
