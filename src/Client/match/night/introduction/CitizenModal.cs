/*
 * Builds a dialog whose texts are set once in Factory.Create, so it needs no player data and no
 * Start of its own.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.NightIntroduction;

/// <summary>What a player outside the mafia sees on the introduction night: a fixed notice.</summary>
public sealed class CitizenModal : BaseModal
{
    private CitizenModal(Node node) : base(node) { }

    public sealed class Factory
    {
        public CitizenModal Create()
        {
            var box = MatchLook.Box(nameof(CitizenModal), border: Palette.Citizen);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "شب معارفه", bold: true).DockTop(56, 48);
            var text = MatchLook.Text(box, "text", Typography.Body, Palette.Text,
                "اعضای مافیا در این شب یکدیگر را می‌شناسند. امشب کسی کاری انجام نمی‌دهد؛ منتظر صبح باشید.");
            text.Wrap = true;
            // The text spans the box's width, inset by twice the padding on both sides, so it
            // follows the box if that is resized. Its height is fixed at 100, from 124 to 224
            // below the top.
            text.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(Metrics.Padding * 2, 124),
                new System.Numerics.Vector2(-Metrics.Padding * 2, 124 + 100));
            return new CitizenModal(box);
        }
    }
}
