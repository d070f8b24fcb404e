/*
 * Checks fetched bytes and turns them into a flat map from key to text. Parse fills a local
 * dictionary and passes it to the private constructor only after the last member is accepted; the
 * first bad one ends the work with null and a reason. LocalRemoteConfig gives MaxBytes to its
 * source as the read limit, then calls Parse on the result and keeps Values until activation.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// A fetched configuration: one JSON object whose members are plain values (text, numbers, true or false), kept as
/// text. Anything else is refused whole, so a damaged file never half-applies.
/// </summary>
public sealed class RemoteConfigDocument
{
    public const int MaxBytes = 256 * 1024;
    public const int MaxEntries = 1000;
    public const int MaxKeyLength = 256;
    public const int MaxValueLength = 64 * 1024;

    private RemoteConfigDocument(Dictionary<string, string> values) => Values = values;

    public IReadOnlyDictionary<string, string> Values { get; }

    /// <summary>The document, or null with the reason it was refused.</summary>
    public static RemoteConfigDocument? Parse(ReadOnlySpan<byte> json, out string? problem)
    {
        // Checked here as well as being handed to the source, so the limit holds whoever supplies
        // the bytes.
        if (json.Length > MaxBytes)
        {
            problem = $"it is larger than {MaxBytes} bytes";
            return null;
        }
        try
        {
            // Editors put a byte-order mark first; it is no part of the JSON.
            var reader = new Utf8JsonReader(DataFolder.WithoutByteOrderMark(json), new JsonReaderOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                // Tested before adding: 1000 entries pass and the 1001st refuses the document.
                if (values.Count >= MaxEntries)
                {
                    problem = $"it has more than {MaxEntries} entries";
                    return null;
                }
                if (member.Name.Length == 0 || member.Name.Length > MaxKeyLength)
                {
                    problem = $"a key is empty or longer than {MaxKeyLength} characters";
                    return null;
                }
                // Numbers keep their spelling from the file: 1.50 stays "1.50" and 1e3 stays
                // "1e3". Null, arrays and objects give null and are refused below.
                string? text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text == null)
                {
                    problem = $"the value of '{member.Name}' is not text, a number or a bool";
                    return null;
                }
                // Text is measured after its JSON escapes are decoded, in UTF-16 units.
                if (text.Length > MaxValueLength)
                {
                    problem = $"the value of '{member.Name}' is longer than {MaxValueLength} characters";
                    return null;
                }
                // A repeated key refuses the document, so neither value wins silently; keys that
                // differ in case are distinct.
                if (!values.TryAdd(member.Name, text))
                {
                    problem = $"the key '{member.Name}' appears twice";
                    return null;
                }
            }
            problem = null;
            // An empty object is accepted with no values; once activated, it leaves every key to
            // its default.
            return new RemoteConfigDocument(values);
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"it is not valid JSON ({ex.Message})");
            return null;
        }
    }
}
