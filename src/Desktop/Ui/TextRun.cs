namespace Vaultline.Desktop.Ui;

/// <summary>
/// A label's text split into lines of codepoints with their widths measured once, kept until the text,
/// its size or the font changes, so drawing an unchanged label measures and allocates nothing.
/// </summary>
internal sealed class TextRun
{
    private int[] codepoints = new int[32];
    private readonly List<Line> lines = new(2);

    public int Version { get; private set; } = -1;

    /// <summary>The label drawn into a texture, once it is outlined and has held still for a frame.</summary>
    public LabelTexture? Picture { get; set; }

    public string Source { get; private set; } = "";

    public int[] Codepoints => codepoints;

    public int LineCount => lines.Count;

    public Line GetLine(int i) => lines[i];

    /// <summary>Width of the widest line in pixels at a font size and letter spacing.</summary>
    public float MaxWidth(float scale, float spacing)
    {
        float w = 0f;
        for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].Width(scale, spacing));
        return w;
    }

    private int fontGeneration = -1;

    public bool IsCurrent(int version, string source) =>
        version == Version && ReferenceEquals(source, Source) && fontGeneration == UiFont.Generation;

    public void Rebuild(int version, string text)
    {
        Version = version;
        fontGeneration = UiFont.Generation;
        Source = text;
        lines.Clear();
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0, lineStart = 0, glyphs = 0;
        float advance = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\n')
            {
                lines.Add(new Line(lineStart, n - lineStart, advance, glyphs));
                lineStart = n;
                advance = 0f;
                glyphs = 0;
                continue;
            }
            if (cp == '\r') continue;
            codepoints[n++] = cp;
            advance += UiFont.Advance(cp);
            glyphs++;
        }
        lines.Add(new Line(lineStart, n - lineStart, advance, glyphs));
    }

    public readonly record struct Line(int Start, int Count, float Advance, int Glyphs)
    {
        public float Width(float scale, float spacing) => Advance * scale + MathF.Max(0, Glyphs - 1) * spacing;
    }
}
