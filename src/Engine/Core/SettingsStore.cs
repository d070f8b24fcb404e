using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vaultline.Engine.Core;

/// <summary>
/// Persistent key-value settings: integer, float and string entries in one JSON file of the data
/// directory. Changes are kept in memory until <see cref="Save"/>, which writes the file atomically.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly DebugLog? log;

    public SettingsStore(string? path, DebugLog? log = null)
    {
        Path = path;
        this.log = log;
        Load();
    }

    /// <summary>The file, or null for a store kept in memory only.</summary>
    public string? Path { get; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Remove(key);
        ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        floats[key] = value;
    }

    public void SetString(string key, string value)
    {
        Remove(key);
        strings[key] = value ?? "";
    }

    public void DeleteKey(string key) => Remove(key);

    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
    }

    private void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ints.Remove(key);
        floats.Remove(key);
        strings.Remove(key);
    }

    public void Save()
    {
        if (Path == null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(Path, buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"settings could not be saved to {Path}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        try
        {
            var info = new FileInfo(Path);
            if (info.Length > MaxFileBytes)
            {
                log?.Error($"settings file {Path} is too large ({info.Length} bytes); using defaults");
                return;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("root is not an object");
            if (root.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Object)
                foreach (var p in i.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) ints[p.Name] = v;
            if (root.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Object)
                foreach (var p in f.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var v) && float.IsFinite(v)) floats[p.Name] = v;
            if (root.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.Object)
                foreach (var p in s.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            log?.Error($"settings file {Path} is unreadable ({ex.Message}); using defaults");
            DeleteAll();
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ints.Count + floats.Count + strings.Count} settings");
}
