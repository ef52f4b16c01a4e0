/*
 * Shows and speaks who talks next, before the turn itself opens. The factory builds the box with
 * its named children, the constructor looks them up by those names, and Start fills in the
 * portrait, picks the clip for the kind of turn and plays it. The spoken seat number is chained to
 * the end of that clip, so the two sounds do not overlap. How long the box stays is decided by the
 * turn Creator, not here.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game.PlayerCard;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>A spoken kind of turn: its clip.</summary>
public sealed record AudioData(AudioClip clip, TurnModal.TypeTurn type);

/// <summary>The announcement before a turn: who speaks next and what kind of turn, spoken aloud.</summary>
public sealed class Modal : BaseModal
{
    /// <summary>The spoken title of every kind of turn.</summary>
    public static readonly IReadOnlyList<AudioData> DefaultDatas =
    [
        new(MatchSounds.DayTalkTurn, TurnModal.TypeTurn.Day),
        new(MatchSounds.ChallengeTurn, TurnModal.TypeTurn.Challenge),
        new(MatchSounds.DefenderTurn, TurnModal.TypeTurn.Defender),
        new(MatchSounds.WillTurn, TurnModal.TypeTurn.Will),
        new(MatchSounds.GameMasterTurn, TurnModal.TypeTurn.Admin),
        new(MatchSounds.CoverTurn, TurnModal.TypeTurn.Cover),
        new(MatchSounds.TargetTurn, TurnModal.TypeTurn.Target),
    ];

    /// <summary>
    /// Holds the roster's PlayerState rather than the bare user data; Start unwraps it.
    /// </summary>
    private readonly PlayerState _userData;
    private readonly Manager _manager;
    private readonly IReadOnlyList<AudioData> datas;
    private readonly VoiceManager voiceManager;

    private Modal(Node node, TurnModal.TypeTurn typeTurn, PlayerState userData, Manager manager, IReadOnlyList<AudioData> datas,
        VoiceManager voiceManager) : base(node)
    {
        this.typeTurn = typeTurn;
        _userData = userData;
        _manager = manager;
        this.datas = datas;
        this.voiceManager = voiceManager;
        // These names must match the ones given to the children in Factory.Create.
        name = node.Get<TextView>("name");
        title = node.Get<TextView>("title");
        index = node.Get<TextView>("index");
        image = node.Get<Picture>("image");
    }

    public TurnModal.TypeTurn typeTurn { get; }
    public TextView name { get; }
    public TextView title { get; }
    public TextView index { get; }
    public Picture image { get; }

    protected override void Start()
    {
        base.Start();
        var data = _userData.userData;
        // Fill writes the name, seat and picture into the views and returns the seat, which the
        // number callback below keeps.
        var seat = PlayerPortrait.Fill(data, _manager, image, name, index);
        // The first entry of the matching kind wins. A Day turn plays 1.6 s of title and then a
        // number of 1.1 s, 2.7 s in all, well inside the 5 s announcement.
        var spoken = datas.FirstOrDefault(d => d.type == typeTurn)
            ?? throw new InvalidOperationException($"No spoken title for {typeTurn}");
        // The game master's extra turn names no seat.
        voiceManager.PlayVoice(spoken.clip, typeTurn == TurnModal.TypeTurn.Admin ? null : () => voiceManager.PlayAudioNumber(seat));
        title.Text = TurnModal.Title(typeTurn);
    }

    public sealed class Factory(Manager manager, VoiceManager voiceManager, IReadOnlyList<AudioData> datas)
    {
        /// <summary>
        /// Title and name start without text and are filled by Start; the "next" line is fixed and
        /// is not looked up again.
        /// </summary>
        public Modal Create(TurnModal.TypeTurn typeTurn, PlayerState userData)
        {
            var box = MatchLook.Box("TurnAnnouncement");
            MatchLook.Portrait(box, "image", "index", 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "title", Typography.Title, Palette.Gold, bold: true), 60, 56, 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading), 130, 44, 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "next", Typography.Body, Palette.TextMuted, "آماده باشید"), 190, 36, 150);
            return new Modal(box, typeTurn, userData, manager, datas, voiceManager);
        }
    }
}
