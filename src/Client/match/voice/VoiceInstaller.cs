using Murmex.Scripts.Network;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Murmex.Scripts.Voice;
using Project.Scripts.Model;
using Voice = Murmex.Scripts.Voice.Voice;

namespace Project.Scripts.Game;

/// <summary>
/// Voice in the match. Needs the roster, the own role, the toasts and the backend; and, from the process,
/// the <see cref="VoiceDevices"/> (without them the match runs silent). Provides the
/// <see cref="LocalMicrophone"/> always, and the screen's <see cref="Voice"/>, its mixer and
/// <see cref="MurmexVoiceManager"/> when there are devices.
/// </summary>
public sealed class VoiceInstaller : IInstaller
{
    /// <summary>Set with the screen's layout: the match joins only its own channel.</summary>
    public const bool AutoStart = false;

    public void Install(ScreenContext context)
    {
        var microphone = context.Bind(new LocalMicrophone(context.Scheduler, context.Lifetime));
        if (!context.TryGet<VoiceDevices>(out var devices))
        {
            Log.Info("No audio devices: the match runs without voice");
            return;
        }
        _ = new MicrophonePermission(context.App.Platform.Permissions);
        var threads = context.App.Voice;
        var receiver = new Receiver();
        var connector = context.Bind(new Connector(receiver, threads, context.Scheduler, session: context.App.Services.TryGet<Session>(out var session) ? session : null));
        var mixer = context.Bind(new AudioMixerGroup());
        var voice = context.Bind(new Voice(devices, connector, receiver, new Sender(connector), context.Scheduler, mixer, AutoStart));
        new ClientHandler(receiver, voice).Start(context.Lifetime);
        _ = new OwnTileMeter(context.Content.Add(new Mafia.Ui.Node("OwnTileMeter")), () => voice.Chanel != null && !voice.Mute, microphone,
            context.Get<PlayerCard.Manager>(), Installer.LocalPlayer(context).id);
        devices.Watch?.WatchDevice(context.Scheduler, context.Lifetime);

        var values = context.StartValues;
        var inputs = new ScreenVoiceInputs(context);
        var manager = context.Bind(new MurmexVoiceManager(voice, mixer,
            values.TryGet<AssignRole>(out var assign) ? assign : null, values.TryGet<ReBackToGame>(out var reBack) ? reBack : null,
            context.Signals, context.Get<UserRoleManager>(), context.Get<PlayerCard.Manager>(), inputs, inputs,
            context.Get<BackendApi>(), Installer.LocalPlayer(context), context.Scheduler, context.Lifetime));
        var notice = context.Bind(new HearingOnlyNotice(microphone, context.Get<Toast.Factory>(), context.Get<HudSorter>(), context.Scheduler, context.Lifetime));
        manager.Started += () =>
        {
            microphone.Follow(voice.Level);
            microphone.FollowLink(() => voice.IsReaching);
            microphone.FollowMute(() => voice.Mute && inputs.IsMute());
            notice.VoiceStarted();
        };
    }
}
