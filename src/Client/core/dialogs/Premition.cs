using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>On start asks for the microphone unless granted, then for notifications unless granted. Refusals are not acted on.</summary>
public sealed class Premition(Node node, IPermissions permissions) : Behaviour(node)
{
    protected override void Start()
    {
        Try(() =>
        {
            if (!permissions.IsGranted(Permission.Microphone)) permissions.Request(Permission.Microphone);
        });
        Try(() =>
        {
            if (permissions.IsGranted(Permission.Notifications)) Log.Info("permission granted!!");
            else permissions.Request(Permission.Notifications);
        });
    }

    // A broken permission check must not take the other one, or start-up, with it.
    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception error) { Log.Error("Permission check failed", error); }
    }

    /// <summary>
    /// Needs: the platform's permissions.
    /// Provides: the microphone permission check.
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) =>
            _ = new Premition(context.Root, context.App.Platform.Permissions);
    }
}
