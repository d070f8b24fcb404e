using Raylib_cs;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// Pictures of images, loaded on first use from content/Images (a name without an extension means .png)
/// and kept for the life of the window. A picture that cannot be loaded is reported once and then drawn
/// as its image's colour.
/// </summary>
internal static class UiPictures
{
    private static readonly Dictionary<string, Texture2D> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "Images");

    public static bool TryGet(string name, DebugLog log, out Texture2D texture)
    {
        if (Loaded.TryGetValue(name, out texture)) return true;
        if (Missing.Contains(name)) return false;
        var path = Resolve(name);
        if (path == null || !File.Exists(path))
        {
            Missing.Add(name);
            log.Error($"picture '{name}' not found under {Folder}");
            return false;
        }
        // The smaller copies are made here rather than by the GL: a software GL compiles a program of its own for
        // its first mipmap build, which made a picture's first sight cost a tenth of a second.
        var image = Raylib.LoadImage(path);
        if (Raylib.IsImageValid(image)) Raylib.ImageMipmaps(ref image);
        texture = Raylib.IsImageValid(image) ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            Missing.Add(name);
            log.Error($"picture '{name}' could not be read from {path}");
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Loaded[name] = texture;
        return true;
    }

    public static void Unload()
    {
        foreach (var t in Loaded.Values) Raylib.UnloadTexture(t);
        Loaded.Clear();
        Missing.Clear();
    }

    /// <summary>The file of a picture name, or null for a name that would leave the pictures folder.</summary>
    private static string? Resolve(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal)) return null;
        var file = Path.HasExtension(name) ? name : name + ".png";
        var folder = Path.GetFullPath(Folder);
        var full = Path.GetFullPath(Path.Combine(folder, file));
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
