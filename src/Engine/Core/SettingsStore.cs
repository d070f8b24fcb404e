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
    private const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly DebugLog? log;

    public SettingsStore(string? path, DebugLog? log = null)
    {
        Path = path;
        this.log = log;
        Load();
    }

    /// <summary>
    /// A store kept in memory, read from the bytes of a settings file; <paramref name="problem"/> says why they are
    /// unreadable (the store is then empty). For tools and checks of the format.
    /// </summary>
    public static SettingsStore FromBytes(byte[] bytes, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var store = new SettingsStore(null);
        problem = store.Parse(bytes);
        if (problem != null) store.DeleteAll();
        return store;
    }

    /// <summary>The file, or null for a store kept in memory only.</summary>
    public string? Path { get; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// The entry if it lies in [<paramref name="min"/>, <paramref name="max"/>]; otherwise the default, with one
    /// log line per key, so a hand-edited value can never push the game outside what it was built for.
    /// </summary>
    public float GetFloat(string key, float defaultValue, float min, float max)
    {
        if (!floats.TryGetValue(key, out var v)) return defaultValue;
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        ReportOutOfRange(key, v.ToString("R", CultureInfo.InvariantCulture), min.ToString("R", CultureInfo.InvariantCulture),
            max.ToString("R", CultureInfo.InvariantCulture), defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The entry if it lies in [<paramref name="min"/>, <paramref name="max"/>]; otherwise the default, with one log line per key.</summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!ints.TryGetValue(key, out var v)) return defaultValue;
        if (v >= min && v <= max) return v;
        ReportOutOfRange(key, v.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture),
            max.ToString(CultureInfo.InvariantCulture), defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private void ReportOutOfRange(string key, string value, string min, string max, string fallback)
    {
        lock (reported)
        {
            if (!reported.Add(key)) return;
        }
        log?.Error($"setting {key} = {value} is outside {min} to {max}; using {fallback}");
    }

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
            new DataFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, log).Write(Path, buffer.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"settings could not be saved to {Path}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (Path == null) return;
        var folder = new DataFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!, log);
        var read = folder.Read(Path, MaxFileBytes);
        if (read.IsAbsent) return;
        if (read.Status == DataFileStatus.Failed)
        {
            log?.Error($"settings file {Path} cannot be read ({read.Problem}); using defaults for this run");
            return;
        }
        string? problem = read.Status == DataFileStatus.TooLarge ? read.Problem : Parse(read.Bytes);
        if (problem == null) return;
        DeleteAll();
        // Kept aside, so the next save does not overwrite what a person may still want to mend.
        folder.SetAside(Path, problem, "the settings start from their defaults");
    }

    /// <summary>Null when the file was read; otherwise why it is unreadable (nothing is then kept from it).</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(DataFolder.WithoutByteOrderMark(bytes).ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "its top level is not an object";
            if (root.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Object)
                foreach (var p in i.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) ints[p.Name] = v;
            if (root.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Object)
                foreach (var p in f.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var v) && float.IsFinite(v)) floats[p.Name] = v;
            if (root.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.Object)
                foreach (var p in s.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
            return null;
        }
        // Invalid UTF-8 is a JsonException; a lone surrogate escape ("\ud800") fails only when the text is taken.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            return "not valid JSON: " + ex.Message;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ints.Count + floats.Count + strings.Count} settings");
}
