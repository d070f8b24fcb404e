using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>A part of the program that puts its scenes, templates and services into a fresh runtime.</summary>
public interface IGameModule
{
    void Register(Runtime runtime, HostContext host);
}
