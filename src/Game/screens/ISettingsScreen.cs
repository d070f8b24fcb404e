using Vaultline.Engine.Core;

namespace Vaultline.Game.Screens;

/// <summary>A settings screen that the pause screen's "SETTINGS" button opens, registered as a runtime service by whoever builds it.</summary>
public interface ISettingsScreen
{
    void Open(Runtime runtime);

    /// <summary>Whether it shows now; Escape closes it before anything under it.</summary>
    bool IsOpen => false;

    void Close() { }
}
