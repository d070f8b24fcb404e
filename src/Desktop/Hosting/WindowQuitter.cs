using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>Quitting asks the runtime to stop; the window closes after the current frame.</summary>
public sealed class WindowQuitter : IAppQuitter
{
    private readonly Runtime runtime;

    public WindowQuitter(Runtime runtime) => this.runtime = runtime;

    public void Quit() => runtime.RequestQuit();
}
