namespace Vaultline.Engine.Core;

/// <summary>Ends the application; the window host closes after the current frame.</summary>
public interface IAppQuitter
{
    void Quit();
}
