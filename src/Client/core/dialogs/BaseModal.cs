using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The base of every match dialog: one is shown at a time, so a phase's dialogs are gone when the
/// next phase opens its own. On its first frame a dialog closes every older one (creation order).
/// A dialog opened over another one of the same step (a selection, a confirmation, the rejoining
/// notice) sets <see cref="ClosesOlder"/> false, or overrides <see cref="Start"/> without calling
/// the base: it closes nothing, but newer dialogs still close it.
/// </summary>
public abstract class BaseModal : Behaviour
{
    protected BaseModal(Node node) : base(node) { }

    /// <summary>Whether this dialog's first frame closes the older dialogs.</summary>
    protected virtual bool ClosesOlder => true;

    protected override void Start()
    {
        if (ClosesOlder) CloseOlderDialogs();
    }

    /// <summary>Destroys the dialog.</summary>
    public void Close() => Node.Destroy();

    private void CloseOlderDialogs()
    {
        var root = Node.Root;
        if (root == null) return;
        var dialogs = new List<BaseModal>();
        root.Walk(node =>
        {
            foreach (var behaviour in node.Behaviours)
                if (behaviour is BaseModal dialog) dialogs.Add(dialog);
        });
        dialogs.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var dialog in dialogs)
        {
            if (dialog == this) break;
            dialog.Close();
        }
    }
}
