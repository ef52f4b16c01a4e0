using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>
/// Declares the match signals before any match object subscribes to them.
/// Needs: nothing.
/// Provides: the match signals, declared before any match object subscribes.
/// </summary>
public sealed class SignalInstaller : IInstaller
{
    public void Install(ScreenContext context)
    {
        var signals = context.Signals;
        signals.DeclareSignal<StartTimer>();
        signals.DeclareSignal<MuteVoice>();
        signals.DeclareSignal<StartDay>();
        signals.DeclareSignal<StartNight>();
        signals.DeclareSignal<ChalengeAccept>();
        signals.DeclareSignal<DefenderIcon>();
    }
}
