using Vaultline.Engine.Core;
using Vaultline.Game.Profile;

namespace Vaultline.Desktop.Tests;

/// <summary>The real executable on data folders a player may have: damaged files never keep the game from its start screen.</summary>
public sealed class DataFolderWindowTests : IDisposable
{
    private readonly string dir = DataDirectory.CreateTemporary();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void ADamagedSave_OpensNewLevel1_OnTheStartScreen_AndTheDamagedFileIsKeptUnderItsNewName()
    {
        Assert.True(VirtualDisplay.Get() != null, VirtualDisplay.SkipReason);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A save whose string length field is negative: the decoder used to throw past the offline start.
        byte[] damaged =
        [
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            0x06, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F,
        ];
        File.WriteAllBytes(SaveSystem.GetFilePath(data), damaged);
        // And a settings file typed in a Latin-1 editor, with a left-over temporary file of a killed save.
        File.WriteAllBytes(Path.Combine(data, "settings.json"), [.. "{\"string\":{\"name\":\"Zo"u8, 0xEB, .. "\"}}"u8]);
        var stale = Path.Combine(data, AtomicFile.TemporaryName("PlayerData.saved", 999_999));
        File.WriteAllText(stale, "half a save");

        var png = Path.Combine(dir, "start.png");
        var (exit, output) = WindowRun.Run("--data-dir", data, "--screenshot", png, "--at", "1.5");

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("Loading scene 'New Level 1'", output, StringComparison.Ordinal);
        Assert.Contains("screen 'StartScreen' at ", output, StringComparison.Ordinal);
        var kept = Assert.Single(Directory.GetFiles(data, "PlayerData.saved" + DataFolder.DamagedMarker + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(Path.GetFileName(kept), output, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(data, "settings.json" + DataFolder.DamagedMarker + "*"));
        Assert.False(File.Exists(stale));
        // The start screen's level title is on the picture: white letters in the top third.
        var image = PngImage.Load(png);
        int white = WindowRun.Count(image, 0, 0, image.Width, image.Height / 3, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white > 500, $"only {white} white pixels where the start screen's title stands");
    }

    [Fact]
    public void ADisplayThatDoesNotAnswer_GivesOneLineAndExitCode1()
    {
        var (exit, output) = WindowRun.RunOn(":1234", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(1, exit);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("':1234' cannot be opened", line, StringComparison.Ordinal);
    }
}
