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

    // Pixels around each glyph in the atlas, as Raylib's own loading leaves.
    private const int GlyphPadding = 4;

    private static readonly Lock Gate = new();
    private static Task<Rasterised>? preparing;

    private static Font font;
    private static bool loaded;

    public static Font Font => font;

    public static bool IsFallback { get; private set; }

    /// <summary>Changes whenever another font is loaded, so measured text is measured again.</summary>
    public static int Generation { get; private set; }

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "content", "Fonts", FileName);

    /// <summary>
    /// Reads the font file and draws its glyphs, their atlas and the atlas's smaller copies on a worker thread: all
    /// of it is work for the processor alone, which the window's first frame would otherwise wait for (the copies
    /// most of all, which a software renderer makes slowly). Called as the process starts; the first
    /// <see cref="EnsureLoaded"/> then only hands the atlas to the graphics card.
    /// </summary>
    public static void PrepareInBackground()
    {
        lock (Gate) preparing ??= Task.Run(Rasterise);
    }

    /// <summary>Whether loading would not wait: the glyphs drawn in the background are ready, or the font is loaded.</summary>
    public static bool Ready
    {
        get
        {
            lock (Gate) return loaded || preparing is { IsCompleted: true };
        }
    }

    /// <summary>Loads the font the first time the window draws; the window must be open.</summary>
    public static void EnsureLoaded(DebugLog log)
    {
        if (loaded) return;
        loaded = true;
        Generation++;
        Task<Rasterised>? ready;
        lock (Gate)
        {
            ready = preparing;
            preparing = null;
        }
        var glyphs = ready?.Result ?? Rasterise();
        if (glyphs.Failure != null)
        {
            UseFallback(log, glyphs.Failure);
            return;
        }
        var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        if (texture.Id == 0 || texture.Mipmaps < 2)
        {
            glyphs.Free();
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            UseFallback(log, $"interface font could not be read: {FontPath}; using the built-in font");
            return;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = glyphs.ToFont(texture);
    }

    /// <summary>The glyphs of the font file and their atlas with its smaller copies, or why there are none.</summary>
    private sealed unsafe class Rasterised
    {
        public string? Failure;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;

        public Font ToFont(Texture2D texture) => new()
        {
            BaseSize = AtlasSize, GlyphCount = Count, GlyphPadding = GlyphPadding, Glyphs = Glyphs, Recs = Recs, Texture = texture,
        };

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
        }
    }

    // What Raylib's own font loading does, less the upload and with the atlas's copies made here: no call in it
    // needs the window or touches the graphics state, so it may run on any thread.
    private static unsafe Rasterised Rasterise()
    {
        var path = FontPath;
        if (!File.Exists(path)) return new Rasterised { Failure = $"interface font missing: {path}; using the built-in font" };
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new Rasterised { Failure = $"interface font could not be read: {path} ({ex.Message}); using the built-in font" };
        }
        if (!FontFileCheck.LooksValid(bytes, out var reason))
            return new Rasterised { Failure = $"interface font is damaged: {path} ({reason}); using the built-in font" };
        var codepoints = GlyphSet();
        var result = new Rasterised { Count = codepoints.Length };
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
            result.Glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, points, codepoints.Length, FontType.Default);
        if (result.Glyphs == null) return new Rasterised { Failure = $"interface font could not be read: {path}; using the built-in font" };
        Rectangle* recs = null;
        result.Atlas = Raylib.GenImageFontAtlas(result.Glyphs, &recs, result.Count, AtlasSize, GlyphPadding, 0);
        result.Recs = recs;
        var atlas = result.Atlas;
        Raylib.ImageMipmaps(&atlas);
        result.Atlas = atlas;
        return result;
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
