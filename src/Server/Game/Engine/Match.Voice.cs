using Mafia.Server.Voice;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Engine;

public sealed partial class Match
{
    /// <summary>Players the game master muted; a mute lasts until the player's next turn or the next night.</summary>
    private readonly HashSet<int> _voiceMuted = new();
    private bool _voiceNight;

    /// <summary>
    /// Tells the voice service who may speak and who hears whom from now on. Runs before a phase is announced,
    /// so the relay follows the phase before any client hears of it.
    /// </summary>
    private void PublishVoice(string? phase = null)
    {
        if (phase == Keys.StartNight)
        {
            _voiceNight = true;
            _voiceMuted.Clear();
        }
        else if (phase is Keys.StartDay or Keys.StartIntroductionDay)
        {
            _voiceNight = false;
        }
        if (phase != null && _turn is { } turn) _voiceMuted.Remove(turn.SpeakerId);
        var voicers = new Dictionary<int, VoiceRule.Voicer>();
        foreach (var seat in _seats)
            if (!seat.IsBot) voicers[seat.Id] = new VoiceRule.Voicer(seat.IsAlive, seat.IsMafia, GameMaster: false, _voiceMuted.Contains(seat.Id));
        if (AdminId is { } admin) voicers[admin] = new VoiceRule.Voicer(Alive: true, Mafia: false, GameMaster: true, Muted: false);
        _link.VoiceChanged(this, new VoiceRule(_voiceNight, voicers));
    }

    private void MuteVoice(Seat seat)
    {
        _voiceMuted.Add(seat.Id);
        PublishVoice();
    }
}
