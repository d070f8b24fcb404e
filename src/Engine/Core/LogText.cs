using System.Globalization;
using System.Text;

namespace Vaultline.Engine.Core;

/// <summary>
/// Text from outside the game (files, messages, the remote configuration) made safe for a line of the log or the
/// console: control characters, line separators and unpaired surrogates are written as escapes, so one value is
/// always one line and cannot forge an "error:" line or drive the terminal.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = FirstUnsafe(text);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (IsPair(text, i))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!IsUnsafe(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static int FirstUnsafe(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (IsPair(text, i)) i++;
            else if (IsUnsafe(text[i])) return i;
        }
        return -1;
    }

    private static bool IsPair(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);

    // C0 and C1 controls, DEL, the Unicode line and paragraph separators; a surrogate reaching here is unpaired.
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c);
}
