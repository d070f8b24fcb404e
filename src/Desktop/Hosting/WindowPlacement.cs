using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Hosting;

/// <summary>The window's size, position and maximised state as last left, kept in the settings store.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string MaximizedKey = "windowMaximized";

    /// <summary>The placement stored before, or null when there is none or it makes no sense.</summary>
    public static WindowPlacement? Load(SettingsStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        if (w < 100 || h < 100 || w > 16384 || h > 16384) return null;
        return new WindowPlacement(store.GetInt(XKey), store.GetInt(YKey), w, h, store.GetInt(MaximizedKey) != 0);
    }

    public void Save(SettingsStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(MaximizedKey, Maximized ? 1 : 0);
        store.Save();
    }
}
