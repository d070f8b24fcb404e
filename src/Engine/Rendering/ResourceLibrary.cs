using System.Globalization;
using System.Text.Json;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// Materials shipped as content files <c>&lt;root&gt;/&lt;path&gt;.json</c>, loaded by path such as
/// "PlMaterials/PlayerMainMaterial" and shared: the same path always gives the same instance. A material is
/// named after its file, so a name stored in a save file finds it again. A missing or bad file gives one
/// error line and no material; a path that would leave the root folder is refused.
/// </summary>
public sealed class ResourceLibrary
{
    private const long MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, Material?> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<Material>> folders = new(StringComparer.Ordinal);
    private readonly DebugLog? log;
    private readonly string rootWithSeparator;

    public ResourceLibrary(string? root = null, DebugLog? log = null)
    {
        Root = Path.GetFullPath(root ?? DefaultRoot);
        rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        this.log = log;
    }

    /// <summary>The content folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    /// <summary>Drawn where a material could not be found, so that the gap shows.</summary>
    public static Material Missing { get; } = new("Missing", new Color(1f, 0f, 1f));

    public string Root { get; }

    /// <summary>The material at <paramref name="path"/> (without ".json"), or null when there is none.</summary>
    public Material? LoadMaterial(string path)
    {
        if (materials.TryGetValue(path, out var cached)) return cached;
        var material = Read(path);
        materials[path] = material;
        return material;
    }

    /// <summary>Like <see cref="LoadMaterial"/>, but a missing material comes back as <see cref="Missing"/>.</summary>
    public Material LoadMaterialOrMissing(string path) => LoadMaterial(path) ?? Missing;

    /// <summary>Every material of a folder, such as "PlMaterials/", in the ordinal order of their names.</summary>
    public IReadOnlyList<Material> LoadAllMaterials(string folder)
    {
        var key = folder.TrimEnd('/');
        if (folders.TryGetValue(key, out var cached)) return cached;
        var list = new List<Material>();
        var dir = Resolve(key.Length == 0 ? "." : key, folder: true);
        if (dir == null || !Directory.Exists(dir))
        {
            log?.Error($"no resource folder '{folder}'");
        }
        else
        {
            var files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var m = LoadMaterial(key.Length == 0 ? name : key + "/" + name);
                if (m != null) list.Add(m);
            }
        }
        var result = list.AsReadOnly();
        folders[key] = result;
        return result;
    }

    private Material? Read(string path)
    {
        var file = Resolve(path);
        if (file == null)
        {
            log?.Error($"refused resource path '{path}'");
            return null;
        }
        file += ".json";
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                log?.Error($"no material resource at '{path}'");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                log?.Error($"material resource '{path}' is too large ({info.Length} bytes)");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return Parse(Path.GetFileName(path), doc.RootElement, out var problem) ?? Fail(path, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Error($"material resource '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    private Material? Fail(string path, string problem)
    {
        log?.Error($"material resource '{path}' is malformed: {problem}");
        return null;
    }

    private static Material? Parse(string name, JsonElement root, out string problem)
    {
        problem = "";
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "not an object";
            return null;
        }
        if (!TryColor(root, "color", required: true, out var color, ref problem)) return null;
        if (!TryColor(root, "secondaryColor", required: false, out var secondary, ref problem)) return null;
        var pattern = MaterialPattern.Solid;
        if (root.TryGetProperty("pattern", out var p))
        {
            // One name only: Enum.TryParse also takes numbers ("7") and lists ("Stripes,Checks"), which name no pattern.
            var patternName = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            if (string.IsNullOrEmpty(patternName) || !char.IsLetter(patternName[0]) || patternName.Contains(',')
                || !Enum.TryParse(patternName, ignoreCase: true, out pattern) || !Enum.IsDefined(pattern))
            {
                problem = $"unknown pattern {p}";
                return null;
            }
        }
        float scale = 1f;
        if (root.TryGetProperty("patternScale", out var s))
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out scale) || !float.IsFinite(scale) || scale <= 0f)
            {
                problem = $"pattern scale {s} is not a positive number";
                return null;
            }
        }
        return new Material(name, color!.Value)
        {
            SecondaryColor = secondary ?? Color.White,
            Pattern = pattern,
            PatternScale = scale,
        };
    }

    private static bool TryColor(JsonElement root, string property, bool required, out Color? color, ref string problem)
    {
        color = null;
        if (!root.TryGetProperty(property, out var value))
        {
            if (required) problem = $"no {property}";
            return !required;
        }
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString(), out var c))
        {
            color = c;
            return true;
        }
        problem = string.Create(CultureInfo.InvariantCulture, $"{property} {value} is not \"#RRGGBB\" or \"#RRGGBBAA\"");
        return false;
    }

    /// <summary>The full path under the root (the root itself only for a folder), or null when the path is absolute or climbs out of it.</summary>
    private string? Resolve(string path, bool folder = false)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (Path.TrimEndingDirectorySeparator(full) == Path.TrimEndingDirectorySeparator(Root)) return folder ? full : null;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
