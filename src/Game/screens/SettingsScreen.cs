using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Services;
using Vaultline.Game.Settings;

namespace Vaultline.Game.Screens;

/// <summary>
/// The settings panel over a level's screens, opened from the start screen or the pause screen: each row shows a
/// setting's value and changes it at once (stored, and applied by whoever uses it on the next frame). The labels
/// follow the settings, so a change made elsewhere (F11 for fullscreen) shows here too. Escape closes it (the
/// pause handling asks it first).
/// </summary>
public sealed class SettingsScreen : Component, ISettingsScreen
{
    public const float VolumeStep = 0.1f;
    public const float SteeringStep = 0.1f;

    /// <summary>The label that shows each row's value, by row name.</summary>
    public readonly Dictionary<string, UIText> values = new(StringComparer.Ordinal);

    private GameSettings? settings;
    private int shownVersion = -1;

    public bool IsOpen => IsAlive && Entity.ActiveSelf;

    public GameSettings Settings => settings ??= GameSettings.Of(Runtime);

    public void Open(Runtime runtime) => Open();

    public void Open()
    {
        Entity.SetActive(true);
        Refresh();
    }

    public void Close() => Entity.SetActive(false);

    protected override void Update()
    {
        if (shownVersion != Settings.Version) Refresh();
    }

    // ---- what each row does ------------------------------------------------------------------------------

    public void MusicDown() => Settings.SetMusicVolume(Stepped(Settings.MusicVolume, -VolumeStep));
    public void MusicUp() => Settings.SetMusicVolume(Stepped(Settings.MusicVolume, VolumeStep));
    public void EffectsDown() => Settings.SetEffectsVolume(Stepped(Settings.EffectsVolume, -VolumeStep));
    public void EffectsUp() => Settings.SetEffectsVolume(Stepped(Settings.EffectsVolume, VolumeStep));
    public void SteeringDown() => Settings.SetSteeringSensitivity(Stepped(Settings.SteeringSensitivity, -SteeringStep));
    public void SteeringUp() => Settings.SetSteeringSensitivity(Stepped(Settings.SteeringSensitivity, SteeringStep));
    public void ToggleCalmCamera() => Settings.SetCalmCamera(!Settings.CalmCamera);
    public void ToggleVsync() => Settings.SetVsync(!Settings.Vsync);
    public void NextFrameCap() => Settings.SetFrameCap(Settings.NextFrameCap());
    public void ToggleFullscreen() => Settings.SetFullscreen(!Settings.Fullscreen);
    public void ToggleFrameRate() => Settings.SetShowFrameRate(!Settings.ShowFrameRate);
    public void ToggleGhost() => Settings.SetGhost(!Settings.Ghost);

    public void ToggleAdverts()
    {
        Settings.SetAdverts(!Settings.Adverts);
        // A banner already up goes at once; none comes back until a screen asks for one.
        if (!Settings.Adverts) GoogleAdsController.instance(Runtime)?.HideBanner();
    }

    // Steps land on whole tenths, so repeated presses never drift to 0.30000001.
    private static float Stepped(float value, float step) => MathF.Round((value + step) * 10f) / 10f;

    private void Refresh()
    {
        var s = Settings;
        shownVersion = s.Version;
        Show(SettingsScreenLayout.Music, Percent(s.MusicVolume));
        Show(SettingsScreenLayout.Effects, Percent(s.EffectsVolume));
        Show(SettingsScreenLayout.Steering, s.SteeringSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        Show(SettingsScreenLayout.CalmCamera, OnOff(s.CalmCamera));
        Show(SettingsScreenLayout.Vsync, OnOff(s.Vsync));
        Show(SettingsScreenLayout.FrameCap, s.FrameCap == 0 ? "NO CAP" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS");
        Show(SettingsScreenLayout.Fullscreen, OnOff(s.Fullscreen));
        Show(SettingsScreenLayout.FrameRate, OnOff(s.ShowFrameRate));
        Show(SettingsScreenLayout.Adverts, OnOff(s.Adverts));
        Show(SettingsScreenLayout.Ghost, OnOff(s.Ghost));
    }

    private void Show(string row, string text)
    {
        if (values.TryGetValue(row, out var label)) label.Text = text;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool on) => on ? "ON" : "OFF";
}
