/*
 * Checks which emotes the dialog offers, what a click sends and how a relayed emote appears on a
 * tile. One test builds its own factory from a short list and chosen ownership; the other uses the
 * screen's button and the ownership served by the loopback backend. An emote's id on the wire is
 * its index in the full list, not its place in the dialog.
 */
using Client.Tests.Net;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.Emote;
using Project.Scripts.Model;
using EmoteModal = Project.Scripts.Game.Emote.Modal;
using EmoteCard = Project.Scripts.Game.Emote.Card;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class EmoteTests : IDisposable
{
    /// <summary>
    /// Emotes 0 and 2 are free, while the one given 5 is offered only to an owner.
    /// </summary>
    private static readonly EmoteItem[] ThreeEmotes = [new(0, AssetKeys.Emote(0)), new(5, AssetKeys.Emote(1)), new(0, AssetKeys.Emote(2))];

    private readonly MatchHost _match;

    // The backend owns emote 5 of the real list for the account.
    public EmoteTests() => _match = new MatchHost(backend: request =>
        request.Target.TrimStart('/') switch
        {
            var t when t.StartsWith("GetPlayersById?", StringComparison.Ordinal) =>
                LoopbackHttpServer.Answer.Text(200, WireJson.Encode(Enumerable.Range(1, 10).Select(MatchHost.Player).ToList())),
            "GetUserProduct?id=1" => LoopbackHttpServer.Answer.Text(200,
                WireJson.Encode(new List<Products> { new() { id = 9, product_id = 5, type = Products.Type.Emote, user = 1 }, new() { product_id = 6, type = Products.Type.Avatar } })),
            _ => LoopbackHttpServer.Answer.Text(404, ""),
        });

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Adds the dialog through the HUD sorter and runs one frame before looking it up.
    /// </summary>
    private EmoteModal Open(EmoteModal.Factory factory)
    {
        _match.Screen.Get<HudSorter>().AddModal(factory.Create());
        _match.Host.Frame(0);
        return _match.Dialog<EmoteModal>()!;
    }

    private static List<EmoteItem> Offered(EmoteModal dialog) =>
        dialog.content.Children.Select(n => n.GetBehaviour<EmoteCard>()!.icon).ToList();

    [Theory]
    [InlineData(new[] { 1 }, new[] { 0, 1, 2 })]
    [InlineData(new int[0], new[] { 0, 2 })]
    public void The_dialog_offers_the_free_and_the_owned_emotes_in_list_order(int[] owned, int[] offered)
    {
        _match.LoadMatch(RoleGame.Doctor);
        // A separate ownership object, filled by Replace, so the outcome does not depend on the
        // backend's reply.
        var ownedEmotes = new OwnedEmotes(_match.Screen.Get<Project.Scripts.Http.BackendApi>(), _match.Screen.Get<StoredPreferences>(),
            _match.Screen.Scheduler, _match.Screen.Lifetime);
        ownedEmotes.Replace(owned.Select(i => new Products { product_id = i, type = Products.Type.Emote }).ToList());
        var factory = new EmoteModal.Factory(ThreeEmotes, ownedEmotes, _match.Screen.Get<OnlineGame.Socket.Sender>(), new EmoteCard.Factory(),
            _match.Screen.Get<StoredPreferences>());

        var dialog = Open(factory);
        Assert.Equal(offered.Select(i => ThreeEmotes[i]), Offered(dialog));

        // The last card is emote 2 in both rows, though it stands third in one and second in the
        // other. Sending emoteId 2 each time shows that the list index is used.
        dialog.content.Children[^1].GetBehaviour<EmoteCard>()!.Click();
        Assert.Equal("EmoteSend&{\"userId\":1,\"emoteId\":2}", _match.Sent());
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void The_emote_button_offers_what_the_backend_says_the_account_owns_and_the_relay_shows_it_on_the_tile_for_two_seconds()
    {
        _match.LoadMatch(RoleGame.Doctor);
        var owned = _match.Screen.Get<OwnedEmotes>();
        // Ownership arrives asynchronously, so the button is pressed only once emote 5 is known to
        // be owned.
        _match.PumpUntil(() => owned.Owns(5), "the owned emotes");

        _match.Host.Press("Emote");
        _match.Host.Frame(0);
        var dialog = _match.Dialog<EmoteModal>()!;
        // Emote 5 comes from the account's product and 4 is left out. Product 6 is an avatar, so
        // it adds nothing here. Emote 5 is thus the fifth card, at index 4 below.
        Assert.Equal(new[] { 0, 1, 2, 3, 5 }, Offered(dialog).Select(e => EmoteList.emoteItems.ToList().IndexOf(e)));
        Assert.Equal("asset:" + AssetKeys.Emote(5), dialog.content.Children[4].GetBehaviour<EmoteCard>()!.emote.Image!.Id);
        // A second dialog may open beside the first; closing sends nothing.
        _match.Host.Press("Emote");
        _match.Host.Frame(0);
        dialog.Close();
        Assert.NotNull(_match.Dialog<EmoteModal>());

        _match.Server("EmoteSend", new EmoteSend { userId = MatchHost.Own, emoteId = 5 });
        var spot = _match.Tile(MatchHost.Own).Node.Get<Node>("emoteParent");
        Assert.Single(spot.Children);
        _match.Run(2.05);
        Assert.Empty(spot.Children);
    }
}
