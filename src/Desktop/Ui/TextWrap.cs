using System.Text;

namespace Vaultline.Desktop.Ui;

/// <summary>Breaks text into lines at spaces so that each fits a width at a font size; a word longer than the width keeps a line of its own.</summary>
internal static class TextWrap
{
    public static string Wrap(string text, float size, float maxWidth)
    {
        float scale = size / Math.Max(1, UiFont.Font.BaseSize);
        if (scale <= 0f || maxWidth <= 0f) return text;
        var sb = new StringBuilder(text.Length + 8);
        float lineWidth = 0f;
        float space = UiFont.Advance(' ') * scale;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            float w = 0f;
            foreach (var c in word) w += UiFont.Advance(c) * scale;
            if (sb.Length > 0 && lineWidth + space + w > maxWidth)
            {
                sb.Append('\n');
                lineWidth = 0f;
            }
            else if (sb.Length > 0)
            {
                sb.Append(' ');
                lineWidth += space;
            }
            sb.Append(word);
            lineWidth += w;
        }
        return sb.ToString();
    }
}
