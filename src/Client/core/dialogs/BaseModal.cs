using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The base of every match dialog: one is shown at a time. On its first frame a dialog closes every
/// older one (creation order). A dialog that overrides <see cref="Start"/> without calling the base
/// closes nothing, but is still closed by newer ones.
/// </summary>
public abstract class BaseModal : Behaviour
{
    protected BaseModal(Node node) : base(node) { }

    protected override void Start() => CloseOlderDialogs();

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
