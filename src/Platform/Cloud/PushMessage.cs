/*
 * Turns the bytes of one message into a PushMessage or a refusal with a reason. The constructor is
 * private, so messages come only from Parse, which checks the size, then the JSON shape, then the
 * members one by one, and stops at the first problem. TryText and Refuse both set the problem
 * text, so a null result comes with a reason and a message comes with none.
 */
using System.Text;
using System.Text.Json;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// An incoming push message. On this desktop a message is a JSON file in the inbox:
/// <c>{"from": "sender", "messageId": "...", "data": {"key": "text"}, "notification": {"title": "...", "body": "..."}}</c>;
/// only "from" is required. Texts may hold no control characters (the body may break lines), so a message cannot forge log lines.
/// </summary>
public sealed class PushMessage
{
    public const int MaxBytes = 64 * 1024;
    public const int MaxDataEntries = 100;
    public const int MaxShortText = 256;
    public const int MaxLongText = 4096;

    private PushMessage(string from, string messageId, IReadOnlyDictionary<string, string> data, PushNotification? notification)
    {
        From = from;
        MessageId = messageId;
        Data = data;
        Notification = notification;
    }

    public string From { get; }

    public string MessageId { get; }

    public IReadOnlyDictionary<string, string> Data { get; }

    public PushNotification? Notification { get; }

    /// <summary>The message, or null with the reason it was refused. <paramref name="fallbackId"/> names a message that carries no id.</summary>
    public static PushMessage? Parse(ReadOnlySpan<byte> json, string fallbackId, out string? problem)
    {
        // Measured before any parsing, with a byte-order mark counted in.
        if (json.Length > MaxBytes)
        {
            problem = $"it is larger than {MaxBytes} bytes";
            return null;
        }
        try
        {
            // Editors put a byte-order mark first; it is no part of the JSON.
            var reader = new Utf8JsonReader(DataFolder.WithoutByteOrderMark(json), new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("the top level is not an object", out problem);

            if (!TryText(root, "from", MaxShortText, required: true, out var from, out problem)) return null;
            if (!TryText(root, "messageId", MaxShortText, required: false, out var id, out problem)) return null;

            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            // Without "data" the message gets an empty dictionary, not null; a JSON null here is
            // refused as not being an object.
            if (root.TryGetProperty("data", out var dataElement))
            {
                if (dataElement.ValueKind != JsonValueKind.Object) return Refuse("\"data\" is not an object", out problem);
                foreach (var member in dataElement.EnumerateObject())
                {
                    // Tested before adding, so 100 entries pass and the 101st is refused.
                    if (data.Count >= MaxDataEntries) return Refuse($"\"data\" has more than {MaxDataEntries} entries", out problem);
                    if (member.Value.ValueKind != JsonValueKind.String) return Refuse($"\"data\" entry '{member.Name}' is not text", out problem);
                    var value = member.Value.GetString()!;
                    if (!IsCleanText(member.Name, MaxShortText) || member.Name.Length == 0 || value.Length > MaxLongText)
                        return Refuse("a \"data\" entry has a bad key or a value that is too long", out problem);
                    // The enumeration yields repeated names, so the second one is caught here
                    // instead of silently replacing the first. Keys compare ordinally: "Id" and
                    // "id" are two keys.
                    if (!data.TryAdd(member.Name, value)) return Refuse($"\"data\" key '{member.Name}' appears twice", out problem);
                }
            }

            PushNotification? notification = null;
            if (root.TryGetProperty("notification", out var n))
            {
                if (n.ValueKind != JsonValueKind.Object) return Refuse("\"notification\" is not an object", out problem);
                if (!TryText(n, "title", MaxShortText, required: false, out var title, out problem)) return null;
                // Only the line feed is let through, so a body with "\r\n" line ends is refused.
                if (!TryText(n, "body", MaxLongText, required: false, out var body, out problem, allowLineBreaks: true)) return null;
                // An empty "notification" object still gives a non-null Notification, with empty
                // texts.
                notification = new PushNotification(title ?? "", body ?? "");
            }

            problem = null;
            // An empty id counts as missing and takes fallbackId, which is not checked here.
            return new PushMessage(from!, string.IsNullOrEmpty(id) ? fallbackId : id, data, notification);
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            // GetString throws InvalidOperationException for text it cannot decode, such as half
            // of a surrogate pair, so that is refused the same way as broken syntax.
            return Refuse($"it is not valid JSON ({ex.Message})", out problem);
        }
    }

    /// <summary>
    /// True with a null text means an optional member is absent; false means the problem is set and
    /// the caller must stop.
    /// </summary>
    private static bool TryText(JsonElement parent, string name, int maxLength, bool required, out string? text, out string? problem, bool allowLineBreaks = false)
    {
        text = null;
        problem = null;
        if (!parent.TryGetProperty(name, out var element))
        {
            if (required) problem = $"\"{name}\" is missing";
            return !required;
        }
        if (element.ValueKind != JsonValueKind.String)
        {
            problem = $"\"{name}\" is not text";
            return false;
        }
        text = element.GetString()!;
        // Only required members refuse empty text; an optional one passes with it.
        if (required && text.Length == 0)
        {
            problem = $"\"{name}\" is empty";
            return false;
        }
        if (!IsCleanText(text, maxLength, allowLineBreaks))
        {
            problem = $"\"{name}\" is longer than {maxLength} characters or holds control characters";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Length counts UTF-16 units, so most emoji take two. Tabs are control characters and are
    /// refused too.
    /// </summary>
    private static bool IsCleanText(string text, int maxLength, bool allowLineBreaks = false)
    {
        if (text.Length > maxLength) return false;
        foreach (char c in text)
            if (char.IsControl(c) && !(allowLineBreaks && c == '\n')) return false;
        return true;
    }

    /// <summary>
    /// Returns null so that Parse can set the reason and leave in one statement.
    /// </summary>
    private static PushMessage? Refuse(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
