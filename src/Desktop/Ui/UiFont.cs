using Raylib_cs;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// The interface's one typeface, Inter Bold, rasterised once at a large size with mipmaps so it stays smooth
/// when drawn small. A missing or unreadable font file logs an error and falls back to Raylib's built-in font.
/// </summary>
internal static class UiFont
{
    public const string FileName = "Inter-Bold.otf";
    private const int AtlasSize = 96;

    private static Font font;
    private static bool loaded;

    public static Font Font => font;

    public static bool IsFallback { get; private set; }

    /// <summary>Changes whenever another font is loaded, so measured text is measured again.</summary>
    public static int Generation { get; private set; }

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "content", "Fonts", FileName);

    /// <summary>Loads the font the first time the window draws; the window must be open.</summary>
    public static void EnsureLoaded(DebugLog log)
    {
        if (loaded) return;
        loaded = true;
        Generation++;
        var path = FontPath;
        if (!File.Exists(path))
        {
            UseFallback(log, $"interface font missing: {path}; using the built-in font");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            UseFallback(log, $"interface font could not be read: {path} ({ex.Message}); using the built-in font");
            return;
        }
        if (!FontFileCheck.LooksValid(bytes, out var reason))
        {
            UseFallback(log, $"interface font is damaged: {path} ({reason}); using the built-in font");
            return;
        }
        var codepoints = GlyphSet();
        var f = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        var builtIn = Raylib.GetFontDefault();
        if (!Raylib.IsFontValid(f) || f.GlyphCount < codepoints.Length / 2 || f.Texture.Id == builtIn.Texture.Id)
        {
            UseFallback(log, $"interface font could not be read: {path}; using the built-in font");
            return;
        }
        var texture = f.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        f.Texture = texture;
        font = f;
    }

    public static void Unload()
    {
        if (loaded && !IsFallback && font.Texture.Id != 0) Raylib.UnloadFont(font);
        font = default;
        loaded = false;
        IsFallback = false;
    }

    /// <summary>Horizontal advance of one character, in font units at the atlas size.</summary>
    public static float Advance(int codepoint)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        if (glyph.AdvanceX != 0) return glyph.AdvanceX;
        return Raylib.GetGlyphAtlasRec(font, codepoint).Width + glyph.OffsetX;
    }

    private static void UseFallback(DebugLog log, string message)
    {
        log.Error(message);
        font = Raylib.GetFontDefault();
        IsFallback = true;
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks game text uses.</summary>
    private static int[] GlyphSet()
    {
        var list = new List<int>(256);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }
}
