using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.Setting;

/// <summary>
/// The voice setting: whether a mafia member's microphone opens when a night starts. On at every
/// match, never stored. Switching changes nothing now; the voice side reads <see cref="IsVoiceOn"/>
/// at the next night start. The panel lives with the screen; its button shows and hides it.
/// </summary>
public sealed class Modal : Behaviour, IVoiceSetting
{
    private bool isVoiceOn = true;

    public Modal(Node panel) : base(panel)
    {
        on = panel.Get<Togle>("on");
        off = panel.Get<Togle>("off");
        // Pressing either switch is a choice, never an undo: the picture follows the choice.
        on.OnValueChanged += _ => ClickOnOn();
        off.OnValueChanged += _ => ClickOnOff();
        panel.Get<Mafia.Ui.Button>("Close").OnClick += panel.Hide;
        ClickOnOn();
        panel.Hide();
    }

    public Togle on { get; }
    public Togle off { get; }

    public void ClickOnOn()
    {
        on.SetWithoutNotify(true);
        off.SetWithoutNotify(false);
        isVoiceOn = true;
        MarkChosen();
    }

    public void ClickOnOff()
    {
        off.SetWithoutNotify(true);
        on.SetWithoutNotify(false);
        isVoiceOn = false;
        MarkChosen();
    }

    /// <summary>The chosen switch stands out (gold frame and label); the other one recedes.</summary>
    private void MarkChosen()
    {
        foreach (var (togle, chosen) in new[] { (on, isVoiceOn), (off, !isVoiceOn) })
        {
            var frame = togle.Get<Panel>("Frame");
            frame.BorderColor = chosen ? Palette.Gold : Palette.Outline;
            frame.BorderWidth = chosen ? Metrics.BorderWidth : 1;
            frame.FillColor = chosen ? Palette.SurfaceRaised : Palette.Surface;
            var label = togle.Get<TextView>("Label");
            label.Color = chosen ? Palette.Gold : Palette.TextMuted;
            label.Bold = chosen;
        }
    }

    public bool IsVoiceOn() => isVoiceOn;

    public static Node Template()
    {
        var (veil, box) = MatchLook.Covering("Setting", 520, 300);
        MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "تنظیمات", bold: true).DockTop(40, Metrics.Padding);
        MatchLook.Text(box, "voice", Typography.Body, Palette.Text, "میکروفون مافیا در شب").DockTop(36, 76);
        Switch(box, "on", "روشن", AssetKeys.Microphone, 110);
        Switch(box, "off", "خاموش", AssetKeys.MicrophoneOff, -110);
        MatchLook.Button(MatchLook.ButtonRow(box), "Close", "بستن", width: 160);
        return veil;
    }

    // The selected picture is the bright one; the unselected the same picture dimmed.
    private static void Switch(Node box, string name, string label, string picture, float dx)
    {
        var togle = box.Add(new Togle(name, ImageRef.Asset(picture), ImageRef.Asset(picture)));
        togle.AnchorAt(new Vector2(0.5f, 0), 180, 64, dx, 126 + 32);
        togle.Insert(0, new Panel("Frame") { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius }).Fill();
        togle.OnPicture.AnchorAt(new Vector2(1, 0.5f), 44, 44, -34);
        togle.OffPicture.AnchorAt(new Vector2(1, 0.5f), 44, 44, -34);
        togle.OffPicture.Opacity = 0.35f;
        togle.Add(new TextView("Label", label) { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-64, 0));
    }
}

/// <summary>Needs: nothing. Provides: the voice setting (read by the voice side) and its button.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var panel = context.Hud.Add(Modal.Template());
        // The voice side reads the setting through its own seam.
        context.Bind<IVoiceSetting>(context.Bind(new Modal(panel)));
        MatchLook.CornerButton(context.Content, "Settings", "تنظیمات", left: false, row: 1).OnClick += panel.Show;
    }
}
