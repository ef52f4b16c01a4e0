using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>
/// The match screen's shared objects: the board, the two dialog layers and the sound player. Loaded with
/// the own <see cref="Player"/> and either <see cref="AssignRole"/> with <see cref="UserAdd"/> (a new match)
/// or <see cref="ReBackToGame"/> (a rejoin); the features read those start values themselves.
/// Needs: StoredPreferences, an ISoundPlayer if bound.
/// Provides: the board, HudSorter, VoiceManager.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var background = context.Content.Add(new Panel("Board") { FillColor = Palette.Background });
        background.Fill();
        MatchLook.Text(background, "Title", Typography.Heading, Palette.Gold, "مافیا", bold: true)
            .Anchor(new(1, 0), new(1, 0), new(-Metrics.Padding - 160, Metrics.Padding), new(-Metrics.Padding, Metrics.Padding + 40));

        context.Bind(HudSorter.Create(context.Hud));
        var sound = context.TryGet<ISoundPlayer>(out var player) ? player : new SilentSoundPlayer();
        context.Bind(new VoiceManager(sound, context.Scheduler, context.Lifetime, MatchSounds.Numbers));
    }

    /// <summary>The local player as the loader handed him over, or else the signed-in account.</summary>
    public static Player LocalPlayer(ScreenContext context) =>
        context.StartValues.TryGet<Player>(out var player) ? player : new Player(context.Get<StoredPreferences>().Id);
}
