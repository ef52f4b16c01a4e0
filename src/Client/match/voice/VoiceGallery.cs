using Mafia.Ui;
using Project.Scripts.Core;
using Murmex.Scripts.Voice;
using Project.Scripts.Model;
using Voice = Murmex.Scripts.Voice.Voice;

namespace Project.Scripts.Game;

/// <summary>The gallery's pictures of the voice in the match: a player picked up in his turn, and a machine without a microphone.</summary>
public static class VoiceGallery
{
    private const int Own = 1;

    /// <summary>His own turn while he speaks: the line says the microphone is open, the bars in the dialog and on
    /// his tile stand high.</summary>
    public static void Speaking(HeadlessApp host) => OwnTurn(host, _ => { });

    /// <summary>His own turn while the voice service is out of reach: the line says nobody hears him, no bar moves.</summary>
    public static void NotReaching(HeadlessApp host) => OwnTurn(host, microphone => microphone.FollowLink(() => false));

    /// <summary>His own turn after the game master closed his microphone.</summary>
    public static void MutedByGameMaster(HeadlessApp host) => OwnTurn(host, microphone => microphone.FollowMute(() => true));

    private static void OwnTurn(HeadlessApp host, Action<LocalMicrophone> state) => MatchGallery.Phase(host, () =>
    {
        var level = new MicLevel();
        var voice = Enumerable.Range(0, Voice.FrameSize).Select(i => (float)(0.4 * Math.Sin(i * 0.07))).ToArray();
        host.App.Scheduler.EveryFrame(_ => level.Measure(voice), host.Screen.Lifetime);
        var microphone = host.Screen.Get<LocalMicrophone>();
        microphone.Follow(level);
        state(microphone);
        _ = new OwnTileMeter(host.Screen.Content.Add(new Node("OwnTileMeter")), () => true, microphone,
            host.Screen.Get<PlayerCard.Manager>(), Own);
        MatchGallery.Send(host, TcpKeyList.Game.StartTurn, new StartTurn { time = 30, id = Own });
        host.Run(5.2);
    }, 0.3);

    /// <summary>The notice of a machine without a microphone, over the board.</summary>
    public static void HearingOnly(HeadlessApp host) => MatchGallery.Phase(host, () =>
        host.Screen.Get<HudSorter>().AddModal(host.Screen.Get<Toast.Factory>().Create(HearingOnlyNotice.Text)), 1);
}
