using Project.Scripts.Core;

namespace Project.Scripts.Composition;

/// <summary>The whole client without a window: every screen with every feature, on a manual clock.</summary>
public sealed class HeadlessHost : HeadlessApp
{
    /// <param name="settings">Where the backend and game server are; by default a closed loopback port.</param>
    public HeadlessHost(AppSettings? settings = null, float width = 1280, float height = 720)
        : base(GameInstaller.Install, settings, width, height)
    {
    }
}
