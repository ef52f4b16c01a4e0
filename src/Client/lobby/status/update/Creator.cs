using System.Reflection;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Http;

namespace Project.Scripts.Update;

/// <summary>At every start of the menu screen, compares the client's version with the backend's and offers the update.</summary>
public sealed class Creator(
    BackendApi api,
    Modal.Factory modals,
    Loading.Modal.Factory loading,
    Node container,
    Lifetime lifetime,
    string clientVersion) : IInitializable
{
    /// <summary>The client's own version: the informational version of this library.</summary>
    public static string OwnVersion { get; } =
        typeof(Creator).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    public void Initialize() =>
        api.GetVersion(lifetime,
            version =>
            {
                if (VersionCheck.NeedsUpdate(clientVersion, version.versionString))
                    container.Add(modals.Create(version.isForce).Node);
            },
            (_, _) =>
            {
                var retry = loading.Create(Initialize);
                container.Add(retry.Node);
                retry.Fail();
            });
}
