using Vaultline.Desktop.Showcase;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// The modules every runtime of the window gets, in order: scenes registered first get the lowest build
/// indices, so the game's own first scene ("_PreLoadScene", build index 0) comes before the engine showcase.
/// </summary>
public static class GameModules
{
    public static IReadOnlyList<IGameModule> All { get; } = new IGameModule[]
    {
        new GameModule(),
        new ShowcaseModule(),
    };
}
