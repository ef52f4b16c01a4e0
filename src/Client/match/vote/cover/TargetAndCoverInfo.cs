using Mafia.Ui;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>The notice before the target offers: the one voted out picks who speaks as his target.</summary>
public sealed class TargetAndCoverInfo : BaseModal
{
    public const string Text = "بازیکن رای‌آورده به زودی از میان داوطلبان یک تارگت انتخاب می‌کند";

    private TargetAndCoverInfo(Node node) : base(node) { }

    public sealed class Factory
    {
        public TargetAndCoverInfo Create() =>
            new TargetAndCoverInfo(MatchLook.Notice(nameof(TargetAndCoverInfo), "تارگت", Text));
    }
}
