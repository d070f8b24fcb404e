/*
 * Checks the promotion table as data: its rows and their order, the store links, and the picture
 * files in the source tree. Links go through the same acceptance check and start-info builder as
 * the address opener, but no process is started. The picture test finds the solution folder by
 * walking up from the test's output folder, so it needs the source tree and not just the built
 * binaries.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Tests.MoreGames;

public sealed class MoreGamesTableTests
{
    /// <summary>
    /// Compared with the first bytes of each picture file, so a file of another format that was
    /// merely renamed to .png fails.
    /// </summary>
    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The window's content images, in the source tree beside the solution.</summary>
    private static string ImagesFolder()
    {
        // Climbs one parent at a time until a folder holds the solution file. At the drive's root
        // Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vaultline.sln")))
                return Path.Combine(dir.FullName, "src", "Desktop", "content", "Images");
        throw new InvalidOperationException("the solution folder was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheTable_Has18Rows_IndexedInOrder_EachWithATitleATaglineAndItsOwnPicture()
    {
        var rows = MoreGameControl.Games;

        Assert.Equal(18, rows.Count);
        // The control uses its pick as a position in this list, so each row's Index must equal its
        // position.
        for (int i = 0; i < rows.Count; i++) Assert.Equal(i, rows[i].Index);
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Title)));
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Tagline)));
        Assert.Equal(18, rows.Select(r => r.Title).Distinct().Count());
        Assert.Equal(18, rows.Select(r => r.StoreLink).Distinct().Count());
        // Order matters as well as content: picture i must belong to row i, because one pick
        // selects both.
        Assert.Equal(rows.Select(r => r.Picture), MoreGamesTable.Pictures());
        Assert.Equal(18, MoreGamesTable.Pictures().Distinct().Count());
    }

    [Fact]
    public void EveryStoreLink_IsAnAbsoluteHttpsAddress_ThatTheOpenerTakes_AndLaunchesWithoutAShellAsOneArgument()
    {
        foreach (var row in MoreGameControl.Games)
        {
            Assert.True(Uri.TryCreate(row.StoreLink, UriKind.Absolute, out var uri), row.StoreLink);
            Assert.Equal(Uri.UriSchemeHttps, uri!.Scheme);
            Assert.True(SafeUrlOpener.IsAcceptable(row.StoreLink, out var accepted), row.StoreLink);

            var launch = SafeUrlOpener.CreateStartInfo(accepted!);
            Assert.False(launch.UseShellExecute);
            Assert.Equal("xdg-open", launch.FileName);
            Assert.Equal("", launch.Arguments);
            // The link is the sole entry of ArgumentList, which hands it over as one argument with
            // no quoting, while Arguments stays empty. ProcessStartInfo doesn't allow both to be
            // filled when a process starts.
            Assert.Equal(row.StoreLink, Assert.Single(launch.ArgumentList));
        }
    }

    [Fact]
    public void EveryRowsPicture_IsAPngImageOfTheWindowsContent()
    {
        var folder = ImagesFolder();
        foreach (var row in MoreGameControl.Games)
        {
            var file = Path.Combine(folder, row.Picture + ".png");
            Assert.True(File.Exists(file), $"no picture {file} for '{row.Title}'");
            var head = new byte[PngSignature.Length];
            // ReadExactly throws when the file is shorter than the signature, so an empty or
            // cut-off picture fails the test too.
            using (var s = File.OpenRead(file)) s.ReadExactly(head);
            Assert.Equal(PngSignature, head);
        }
    }
}
