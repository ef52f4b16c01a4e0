/*
 * Checks the voice switch of the settings dialog, from its value before the dialog is ever shown
 * to its closing.
 */
using Mafia.Ui;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Setting = Project.Scripts.Game.Setting.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class SettingTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_voice_setting_starts_on_and_each_switch_chooses_its_side()
    {
        _match.LoadMatch(RoleGame.Mafia);
        var setting = _match.Screen.Get<Setting>();
        // Code that asks for IVoiceSetting gets the dialog itself, so it reads the same state that
        // the switches change.
        Assert.Same(setting, _match.Screen.Get<IVoiceSetting>());
        Assert.True(setting.IsVoiceOn());
        // The dialog exists while hidden, which is why the voice setting can be read before it is
        // opened.
        Assert.False(_match.Shows("Setting"));

        _match.Host.Press("Settings");
        Assert.True(_match.Shows("Setting"));
        // Each side is pressed twice in a row: the second press must leave it chosen and not flip
        // it back.
        foreach (var (press, voiceOn) in new (Togle, bool)[] { (setting.off, false), (setting.off, false), (setting.on, true), (setting.on, true) })
        {
            Assert.True(press.Press());
            Assert.Equal(voiceOn, setting.IsVoiceOn());
            Assert.Equal((voiceOn, !voiceOn), (setting.on.IsOn, setting.off.IsOn));
        }
        _match.Host.Get<Node>("Setting").Get<Mafia.Ui.Button>("Close").Press();
        Assert.False(_match.Shows("Setting"));
    }
}
