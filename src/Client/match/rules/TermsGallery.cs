using Project.Scripts.Core;

namespace Project.Scripts.Game.Buttons.Terms;

/// <summary>The gallery's picture of the rules dialog.</summary>
public static class TermsGallery
{
    public static void Rules(HeadlessApp host) => MatchGallery.Phase(host, () => host.Press("Terms"), 0.3);
}
