using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Profile;

/// <summary>The runners' skin, shirt and shorts materials: resources of the folder "PlMaterials/", known by name.</summary>
public static class AppearanceMaterials
{
    public const string Folder = "PlMaterials/";

    /// <summary>The runtime's resource library; one reading the content beside the executable is made when the host set none.</summary>
    public static ResourceLibrary Library(Runtime runtime)
    {
        var library = runtime.Services.Get<ResourceLibrary>();
        if (library != null) return library;
        library = new ResourceLibrary(null, runtime.Log);
        runtime.Services.Set(library);
        return library;
    }

    /// <summary>
    /// The material of that name, or null when there is none. Names come from the save file, so only a plain
    /// name is looked up: one with a path in it could reach materials outside the folder.
    /// </summary>
    public static Material? Load(Runtime runtime, string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
        {
            runtime.Log.Info($"no appearance material named '{name}'");
            return null;
        }
        return Library(runtime).LoadMaterial(Folder + name);
    }

    /// <summary>Every material of the folder, in the ordinal order of their names.</summary>
    public static IReadOnlyList<Material> All(Runtime runtime) => Library(runtime).LoadAllMaterials(Folder);
}
