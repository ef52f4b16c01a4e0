using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>
/// The night dialog of the local player's role: its action buttons, the picks made, and the marks of a
/// player who is out. Each action asks for its players, sends them, and hides the buttons it used.
/// A pick completed after this dialog is gone is still sent; only the dialog is no longer updated.
/// </summary>
public sealed class Modal : BaseModal
{
    /// <summary>One role's night layout.</summary>
    public sealed record NightModalList(RoleGame roleGame, Layout modal);

    /// <summary>
    /// Which action buttons a role has and what they do (a layout may lack either button), and whether
    /// the role talks at night.
    /// </summary>
    public sealed record Layout(string title, string hint, bool talks, NightButton? button1 = null, NightButton? button2 = null);

    /// <summary>
    /// The action receives the dialog as its argument, so a button definition holds no dialog and
    /// can be shared between layouts and nights.
    /// </summary>
    public sealed record NightButton(string text, Action<Modal> run);

    /// <summary>Makes the night dialog of the local player's current role.</summary>
    public sealed class NightFactory(Func<Layout, Modal> _container, UserRoleManager roleGame, IReadOnlyList<NightModalList> list)
    {
        /// <returns>Null when no layout covers the role (then that night shows no dialog).</returns>
        public Modal? Create()
        {
            // Read on each call, not once at construction, so a role that changes between nights
            // gets its new layout.
            var role = roleGame.GetRole();
            // The first entry for a role wins; a second one for the same role would be ignored.
            var entry = list.FirstOrDefault(e => e.roleGame == role);
            if (entry == null)
            {
                Log.Error($"Night: no night layout for the role {role}, no night dialog");
                return null;
            }
            return _container(entry.modal);
        }
    }

    private readonly PlayerSelector.YakoozaModal.Factory yakoozaModal;
    private readonly PlayerSelector.MafiaModal.Factory mafiaModal;
    private readonly PlayerSelector.CityModal.Factory cityModal;
    private readonly HudSorter _hudSorter;
    private readonly Sender Connector;
    private readonly UserRoleManager _roleManager;
    private readonly SelectCard.Factory selectCard;
    private readonly RoleSelector.Modal.Factory roleSelector;
    private readonly AbilityManager abilityManager;
    private readonly PlayerCard.Manager cardManager;
    private readonly Player _player;

    private Modal(Node node, Layout layout, PlayerSelector.YakoozaModal.Factory yakoozaModal, PlayerSelector.MafiaModal.Factory mafiaModal,
        PlayerSelector.CityModal.Factory cityModal, HudSorter hudSorter, Sender connector, UserRoleManager roleManager, SelectCard.Factory selectCard,
        RoleSelector.Modal.Factory roleSelector, AbilityManager abilityManager, PlayerCard.Manager cardManager, Player player) : base(node)
    {
        _player = player;
        this.yakoozaModal = yakoozaModal;
        this.mafiaModal = mafiaModal;
        this.cityModal = cityModal;
        _hudSorter = hudSorter;
        Connector = connector;
        _roleManager = roleManager;
        this.selectCard = selectCard;
        this.roleSelector = roleSelector;
        this.abilityManager = abilityManager;
        this.cardManager = cardManager;
        button1 = Bind(node, "button1", layout.button1);
        button2 = Bind(node, "button2", layout.button2);
        selectParent = node.Get<Node>("selectParent");
        killState = node.Get<Node>("killState");
        microphone = node.Get<Node>("microphone");
    }

    public Button? button1 { get; }
    public Button? button2 { get; }
    public Node selectParent { get; }
    public Node killState { get; }
    public Node microphone { get; }

    private Button? Bind(Node node, string name, NightButton? action)
    {
        // A button the layout lacks has no node to look up, so the property stays null and later
        // uses go through a null check.
        if (action == null) return null;
        var button = node.Get<Button>(name);
        button.OnClick += () => action.run(this);
        return button;
    }

    protected override void Start()
    {
        base.Start();
        if (!cardManager.UserAlive())
        {
            button1?.Hide();
            button2?.Hide();
            microphone.Hide();
            killState.Show();
        }
        // The doctor's once-a-match use is saving himself: he keeps his button and saves the others.
        if (abilityManager.UseAbility == 0 || _roleManager.GetRole() == RoleGame.Doctor) return;
        // The once-a-match action is gone: a citizen's sits on the first button, a mafia member's on the second.
        if (button1 != null && !_roleManager.GetRole().IsMafia()) button1.Hide();
        else button2?.Hide();
    }

    /// <summary>The doctor saves anyone alive, himself only once a match: after that he is not offered.</summary>
    public void SelectDoctor() => Open(cityModal.Create(abilityManager.UseAbility == 0, 1, picks =>
    {
        if (picks[0].id == _player.id) abilityManager.Spend();
        Send(TcpKeyList.Game.DoctorSelect, new Player(picks[0].id));
        Done(picks, button1);
    }));

    public void SelectDetective() => Open(cityModal.Create(false, 1, picks =>
    {
        // Encoded here instead of in Send because the same text goes to the log and to the server.
        var payload = WireJson.Encode(new Player(picks[0].id));
        Log.Info("detective:" + payload);
        Connector.TrySend(TcpKeyList.Game.DetectiveSelect, payload);
        Done(picks, button1);
    }));

    public void SelectHunter() => Open(cityModal.Create(false, 1, picks =>
    {
        Send(TcpKeyList.Game.HunterSelect, new Player(picks[0].id));
        Done(picks, button1);
    }));

    public void SelectInvestigator() => Open(cityModal.Create(false, 2, picks =>
    {
        abilityManager.Spend();
        Send(TcpKeyList.Game.InvestigatorSelect, picks.Select(p => new Player(p.id)).ToList());
        Done(picks, button1);
    }));

    public void SelectMafia() => Open(mafiaModal.Create(1, picks =>
    {
        var role = _roleManager.GetRole();
        // RoleGame is the shooter's own role here; in SelectNato the same record carries the
        // guessed role of the target.
        Send(TcpKeyList.Game.MafiaSelect, new MafiaShot { RoleGame = role, Target = picks[0].id });
        // The godfather's and the nato's second action is instead of the shot.
        Done(picks, button1, role is RoleGame.GodFather or RoleGame.Nato ? button2 : null);
    }));

    public void SelectShaiad() => Open(mafiaModal.Create(1, picks =>
    {
        // Hides the second button alone, so the shaiad's shot stays available after the deception.
        Send(TcpKeyList.Game.ShaiadSelect, new Player(picks[0].id));
        Done(picks, button2);
    }));

    /// <summary>A player, then his role: the role picker closes this dialog, and the guess goes out all the same.</summary>
    public void SelectNato() => Open(mafiaModal.Create(1, picks =>
        _hudSorter.AddHud(roleSelector.Create(role =>
        {
            // Counted when the server confirms it (AbilityManager).
            Send(TcpKeyList.Game.NatoSelect, new MafiaShot { RoleGame = role, Target = picks[0].id });
            Done(picks, button2, button1);
        }))));

    public void SelectYakooza() => Open(yakoozaModal.Create(2, picks =>
    {
        Send(TcpKeyList.Game.YakoozaSelect, picks.Select(p => new Player(p.id)).ToList());
        Done(picks, button2, button1);
        abilityManager.Spend();
    }));

    /// <summary>Shows the picks under <see cref="selectParent"/>, numbered from 1, and hides the microphone.</summary>
    public void CreateIcon(IReadOnlyList<UserData> userDatas)
    {
        // n is the number shown, so the pick is at n - 1: two picks give cards 1 and 2. An empty
        // list adds no card but still hides the microphone.
        for (var n = 1; n <= userDatas.Count; n++) selectParent.Add(selectCard.Create(userDatas[n - 1], n).Node);
        microphone.Hide();
    }

    private void Open(Behaviour selection) => _hudSorter.AddHud(selection);

    /// <summary>
    /// Encodes the record as JSON under the given key; the Select methods call it before Done, so
    /// sending does not depend on the dialog still being there.
    /// </summary>
    private void Send<T>(string key, T record) => Connector.TrySend(key, WireJson.Encode(record));

    private void Done(IReadOnlyList<UserData> picks, params Button?[] used)
    {
        // A picker can outlive this dialog, for instance past the night's 30 s. The buttons and
        // the card row are then gone and must not be touched.
        if (IsDestroyed) return;
        // Entries may be null, for a button the layout lacks or one the caller leaves alone, as
        // SelectMafia does.
        foreach (var button in used) button?.Hide();
        CreateIcon(picks);
    }

    public sealed class Factory(PlayerSelector.YakoozaModal.Factory yakoozaModal, PlayerSelector.MafiaModal.Factory mafiaModal,
        PlayerSelector.CityModal.Factory cityModal, HudSorter hudSorter, Sender connector, UserRoleManager roleManager, SelectCard.Factory selectCard,
        RoleSelector.Modal.Factory roleSelector, AbilityManager abilityManager, PlayerCard.Manager cardManager, Player player)
    {
        public const float Width = 820, Height = 300;

        public Modal Create(Layout layout)
        {
            var box = MatchLook.Box("NightModal", Width, Height, Palette.Citizen);
            var text = box.Add(new Node("text"));
            text.Anchor(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, Metrics.Padding), new Vector2(-Metrics.Padding, -Metrics.Padding - 48));
            MatchLook.Text(text, "title", Typography.Heading, Palette.Gold, layout.title, bold: true).DockTop(44);
            var hint = MatchLook.Text(text, "hint", Typography.Small, Palette.TextMuted, layout.hint);
            hint.Wrap = true;
            hint.DockTop(90, 56);

            var picks = box.Add(new HorizontalList("selectParent") { Spacing = Metrics.Gap, RightToLeft = true });
            picks.Anchor(new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(Metrics.Padding, Metrics.Padding), new Vector2(-Metrics.Gap, Metrics.Padding + SelectCard.Height));

            var microphone = box.Add(new Node("microphone"));
            microphone.Anchor(new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(Metrics.Padding, Metrics.Padding + 40), new Vector2(-Metrics.Gap, Metrics.Padding + 130));
            microphone.Add(new Picture("icon", ImageRef.Asset(layout.talks ? AssetKeys.Microphone : AssetKeys.MicrophoneOff)) { PreserveAspect = true }).DockTop(48);
            MatchLook.Text(microphone, "caption", Typography.Caption, Palette.TextMuted,
                layout.talks ? "هم‌تیمی‌هایتان صدای شما را می‌شنوند" : "شب است؛ میکروفون شما بسته است").DockTop(24, 56);

            var row = MatchLook.ButtonRow(box);
            if (layout.button1 != null) MatchLook.Button(row, "button1", layout.button1.text, width: 180);
            if (layout.button2 != null) MatchLook.Button(row, "button2", layout.button2.text, Palette.Mafia, 180);

            var killState = box.Add(new Panel("killState") { FillColor = Palette.Overlay, CornerRadius = Metrics.CornerRadius });
            killState.Fill();
            killState.Add(new Picture("dead", ImageRef.Asset(AssetKeys.Dead)) { PreserveAspect = true }).AnchorAt(new Vector2(0.5f, 0.5f), 72, 72, 0, -40);
            MatchLook.Text(killState, "text", Typography.Heading, Palette.Danger, "شما از بازی بیرون رفته‌اید", bold: true).AnchorAt(new Vector2(0.5f, 0.5f), 600, 44, 0, 40);
            killState.Hide();
            return new Modal(box, layout, yakoozaModal, mafiaModal, cityModal, hudSorter, connector, roleManager, selectCard, roleSelector,
                abilityManager, cardManager, player);
        }
    }
}
