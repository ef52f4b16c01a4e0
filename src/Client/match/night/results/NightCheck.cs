/*
 * Shows how the night ended, driven by two separate server messages. NightCheckStatus puts up the
 * fixed notice; DetectiveStatus leads to the detective's answer, either at once or after the open
 * deaths dialog has ended. The Creator keeps no state between messages: it finds the deaths dialog
 * by searching the HUD, and the delayed answer lives in a callback owned by that dialog. Both
 * dialogs come from their factories and start their own countdown when they are shown.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.NightCheck;

/// <summary>
/// The end of the night: a notice for everybody and, for the detective, the answer to his inquiry, 10 s each.
/// The answer takes the notice's place, but waits for the dialog of the night's deaths to end.
/// </summary>
public sealed class Creator(Modal.Factory _factory, DetectiveModal.Factory detective, HudSorter hudSorter, Receiver connector,
    PlayerCard.Manager cardManager, SignalBus signals, Scheduler scheduler, Lifetime owner) : IInitializable
{
    /// <summary>
    /// Feeds both the visible countdown and the scheduled closing, so the two end together.
    /// </summary>
    public const int ShowTime = PhaseLengths.NightResults;

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.NightCheckStatus, CreateModal);
        connector.Register(owner, TcpKeyList.Game.DetectiveStatus, CreateDetective);
    }

    private void CreateModal(string payload)
    {
        var modal = _factory.Create();
        hudSorter.AddHud(modal);
        signals.Fire(new StartTimer(ShowTime));
        // Tied to the notice's own lifetime rather than the screen's, since something else may
        // close the notice before its time is up.
        scheduler.After(ShowTime, modal.Close, modal.Lifetime);
    }

    // An answer that does not parse, or about a player the roster does not know, shows nothing.
    private void CreateDetective(string payload)
    {
        var check = WireJson.Decode<DetectiveCheck>(payload);
        // Looked up before any waiting, so the delayed callback already holds the player it will
        // show.
        var entry = cardManager.Find(check.id);
        // Searches the direct children of the HUD layer. The pattern also rejects null, so nodes
        // without a deaths dialog are passed over, as is one already destroyed.
        var deaths = hudSorter.Hud.Children.Select(n => n.GetBehaviour<KillModal.Modal>()).FirstOrDefault(d => d is { IsDestroyed: false });
        if (deaths == null)
        {
            ShowDetective(check, entry.userData);
            return;
        }
        // Shown when the deaths' dialog ends on its own time; a next phase that closed it closes the night too.
        deaths.Lifetime.Own(() =>
        {
            // Leaving the screen ends the deaths dialog too, hence the owner check. The second
            // check drops the answer when a later dialog is open: with the deaths at Sequence 7,
            // an open dialog at 8 suppresses it, while one at 6 does not.
            if (!owner.IsDisposed && !NewerDialogThan(deaths)) ShowDetective(check, entry.userData);
        });
    }

    /// <summary>
    /// Looks through both the HUD and the modal layer. The comparison is strict, so the given
    /// dialog never counts as newer than itself.
    /// </summary>
    private bool NewerDialogThan(BaseModal dialog) =>
        hudSorter.Hud.Children.Concat(hudSorter.Modal.Children)
            .Select(n => n.GetBehaviour<BaseModal>())
            .Any(d => d is { IsDestroyed: false } && d.Sequence > dialog.Sequence);

    /// <summary>
    /// The time runs from the moment of showing: an answer held back 6 s by the deaths dialog still
    /// gets its full ShowTime.
    /// </summary>
    private void ShowDetective(DetectiveCheck check, UserData player)
    {
        var modal = detective.Create(check.isMafia, player);
        hudSorter.AddHud(modal);
        signals.Fire(new StartTimer(ShowTime));
        scheduler.After(ShowTime, modal.DestroyNode, modal.Lifetime);
    }
}

/// <summary>The night is over: a fixed notice.</summary>
public sealed class Modal : BaseModal
{
    private Modal(Node node) : base(node) { }

    public sealed class Factory
    {
        public Modal Create()
        {
            var box = MatchLook.Box("NightCheckModal", 460, 180, Palette.Citizen);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "پایان شب", bold: true).DockTop(56, 40);
            MatchLook.Text(box, "text", Typography.Body, Palette.TextMuted, "نتیجه‌ی شب اعلام می‌شود").DockTop(40, 104);
            return new Modal(box);
        }
    }
}

/// <summary>
/// The detective's answer: the inquired player and a thumbs-up for mafia or a thumbs-down for not,
/// spoken as yes or no.
/// </summary>
public sealed class DetectiveModal : BaseModal
{
    private readonly PlayerCard.Manager _manager;
    private readonly VoiceManager voiceManager;
    private readonly AudioClip yes, no;

    private DetectiveModal(Node node, bool isMafia, UserData userData, PlayerCard.Manager manager, VoiceManager voiceManager) : base(node)
    {
        this.isMafia = isMafia;
        _userData = userData;
        _manager = manager;
        this.voiceManager = voiceManager;
        yes = MatchSounds.Yes;
        no = MatchSounds.No;
        // These names must match the nodes that Factory.Create puts in the box; renaming one means
        // changing both places.
        avatar = node.Get<Picture>("avatar");
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        isMafiaImage = node.Get<Picture>("isMafiaImage");
        answer = node.Get<TextView>("answer");
    }

    public static ImageRef like { get; } = ImageRef.Asset(AssetKeys.Like);
    public static ImageRef dislike { get; } = ImageRef.Asset(AssetKeys.Dislike);

    public bool isMafia { get; }
    public UserData _userData { get; }
    public Picture avatar { get; }
    public TextView name { get; }
    public TextView index { get; }
    public Picture isMafiaImage { get; }
    public TextView answer { get; }

    protected override void Start()
    {
        base.Start();
        PlayerPortrait.Fill(_userData, _manager, avatar, name, index);
        // The thumb answers the question "is he mafia?" and is not approval: true gives like, the
        // mafia colour and the yes voice. Picture, text, colour and voice all follow the same flag
        // and must stay in step.
        isMafiaImage.Image = isMafia ? like : dislike;
        answer.Text = isMafia ? "مافیا است" : "مافیا نیست";
        answer.Color = isMafia ? Palette.Mafia : Palette.Citizen;
        voiceManager.PlayVoice(isMafia ? yes : no);
    }

    public sealed class Factory(PlayerCard.Manager manager, VoiceManager voiceManager)
    {
        public DetectiveModal Create(bool isMafia, UserData userData)
        {
            var box = MatchLook.Box(nameof(DetectiveModal), border: Palette.Citizen);
            MatchLook.Portrait(box, "avatar", "index", 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "پاسخ استعلام", bold: true), 36, 44, 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading), 92, 44, 150);
            // The position is that of the picture's centre, and 36 is half its size of 72. It
            // therefore spans 60 to 132 past the left padding, which leaves 48 before the answer
            // text begins at 180.
            box.Add(new Picture("isMafiaImage") { PreserveAspect = true }).AnchorAt(new Vector2(0, 1), 72, 72, Metrics.Padding + 36 + 60, -Metrics.Padding - 36 - 12);
            // The right offset keeps the portrait's 150 plus a padding on either side free, so it
            // has to change together with the 150 passed to Portrait and BesidePortrait above.
            MatchLook.Text(box, "answer", Typography.Title, bold: true)
                .Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(Metrics.Padding + 180, -Metrics.Padding - 100), new Vector2(-Metrics.Padding * 2 - 150, -Metrics.Padding - 24));
            return new DetectiveModal(box, isMafia, userData, manager, voiceManager);
        }
    }
}

/// <summary>
/// Needs: Receiver, PlayerCard.Manager, HudSorter, VoiceManager.
/// Provides: NightCheck.Modal.Factory, DetectiveModal.Factory, NightCheck.Creator.
/// </summary>
public sealed class Installer : IInstaller
{
    /// <summary>
    /// The two factories are made first because the Creator takes them. The deaths dialog is not
    /// requested here, as the Creator finds it on the HUD at run time.
    /// </summary>
    public void Install(ScreenContext context)
    {
        var roster = context.Get<PlayerCard.Manager>();
        var notice = context.Bind(new Modal.Factory());
        var answer = context.Bind(new DetectiveModal.Factory(roster, context.Get<VoiceManager>()));
        context.Bind(new Creator(notice, answer, context.Get<HudSorter>(), context.Get<Receiver>(), roster, context.Signals, context.Scheduler,
            context.Lifetime));
    }
}
