using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Showcase;

/// <summary>Registers the "Engine Showcase" scene: a look at every engine feature the window draws.</summary>
public sealed class ShowcaseModule : IGameModule
{
    public void Register(Runtime runtime, HostContext host) => runtime.Scenes.Add(PlayCommand.ShowcaseScene, ShowcaseScene.Build);
}
