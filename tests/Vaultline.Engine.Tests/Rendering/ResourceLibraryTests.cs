/*
 * Checks that the material loader turns JSON files into materials and answers bad requests with
 * null and an error line. The test framework builds a new instance of the class for each test
 * case, so the constructor gives each case its own temporary root, log sink and library, and
 * Dispose deletes the root afterwards. A test writes files through Write, asks the library for
 * them by path without extension, then compares the result and the errors collected in the sink.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.Tests.Rendering;

public sealed class ResourceLibraryTests : IDisposable
{
    private readonly string root = DataDirectory.CreateTemporary();
    private readonly MemoryLogSink sink = new();
    private readonly ResourceLibrary library;

    public ResourceLibraryTests()
    {
        var log = new DebugLog();
        log.AddSink(sink);
        library = new ResourceLibrary(root, log);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The path is relative to the root and carries no extension. Its folder is created first
    /// because File.WriteAllText fails when the directory is missing.
    /// </summary>
    private void Write(string path, string json)
    {
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void LoadMaterial_ReadsEveryFieldAndNamesTheMaterialAfterItsFile()
    {
        Write("PlMaterials/Shirt", """{"name":"Shirt","color":"#FF000080","secondaryColor":"#00FF00","pattern":"Stripes","patternScale":4}""");

        var m = library.LoadMaterial("PlMaterials/Shirt");

        Assert.NotNull(m);
        Assert.Equal("Shirt", m.Name);
        // Hex 80 is 128, hence an alpha of 128/255, which is also what makes the material
        // transparent below.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.Color);
        Assert.Equal(new Color(0, 1, 0), m.SecondaryColor);
        Assert.Equal(MaterialPattern.Stripes, m.Pattern);
        Assert.Equal(4f, m.PatternScale);
        Assert.True(m.IsTransparent);
        // A second load returns the same instance, so callers share one material.
        Assert.Same(m, library.LoadMaterial("PlMaterials/Shirt"));
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void Transparent_AlphaZeroIsInvisible()
    {
        Write("PlMaterials/TottalyTransparent", """{"color":"#FFFFFF00"}""");
        Assert.True(library.LoadMaterial("PlMaterials/TottalyTransparent")!.IsInvisible);
    }

    [Fact]
    public void Missing_GivesNullAndOneErrorLineEvenWhenAskedTwice()
    {
        Assert.Null(library.LoadMaterial("PlMaterials/Nothing"));
        // The failure is remembered too: this call must not add a second error line.
        Assert.Null(library.LoadMaterial("PlMaterials/Nothing"));
        Assert.Single(sink.Errors);
        Assert.Same(ResourceLibrary.Missing, library.LoadMaterialOrMissing("PlMaterials/Nothing"));
    }

    /// <summary>
    /// Besides broken JSON and wrong value types, the cases include "7" and "stripes,checks", which
    /// Enum.TryParse would accept as a number and as a combined value, so the loader has to refuse
    /// them itself.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"pattern":"solid"}""")]
    [InlineData("""{"color":"red"}""")]
    [InlineData("""{"color":"#12345"}""")]
    [InlineData("""{"color":"#FFFFFF","secondaryColor":7}""")]
    [InlineData("""{"color":"#FFFFFF","pattern":"plaid"}""")]
    [InlineData("""{"color":"#FFFFFF","pattern":"7"}""")]
    [InlineData("""{"color":"#FFFFFF","pattern":"stripes,checks"}""")]
    [InlineData("""{"color":"#FFFFFF","patternScale":-1}""")]
    [InlineData("""{"color":"#FFFFFF","patternScale":"big"}""")]
    public void Malformed_GivesNullAndAnErrorLine(string json)
    {
        Write("Bad", json);
        Assert.Null(library.LoadMaterial("Bad"));
        Assert.Single(sink.Errors);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("PlMaterials/../../outside")]
    [InlineData("/etc/outside")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("PlMaterials/..")]
    public void PathsOutsideTheRoot_AreRefused(string path)
    {
        // Files a climbing path could reach: a sibling of the root and one named like the root.
        var outside = Path.Combine(Path.GetDirectoryName(root)!, "outside.json");
        var besideRoot = root + ".json";
        // Both files hold a valid material, so a path that reached either would return a material
        // instead of null.
        File.WriteAllText(outside, """{"color":"#FFFFFF"}""");
        File.WriteAllText(besideRoot, """{"color":"#FFFFFF"}""");
        try
        {
            Assert.Null(library.LoadMaterial(path));
            Assert.Single(sink.Errors);
        }
        finally
        {
            File.Delete(outside);
            File.Delete(besideRoot);
        }
    }

    [Fact]
    public void LoadAllMaterials_GivesTheFolderInNameOrderSkippingBadFiles()
    {
        // Written b before a, so creation order cannot pass for name order.
        Write("PlMaterials/b", """{"color":"#0000FF"}""");
        Write("PlMaterials/a", """{"color":"#FF0000"}""");
        Write("PlMaterials/c", "broken");
        Write("Other/d", """{"color":"#00FF00"}""");

        var all = library.LoadAllMaterials("PlMaterials/");

        Assert.Equal(new[] { "a", "b" }, all.Select(m => m.Name));
        Assert.Same(library.LoadMaterial("PlMaterials/a"), all[0]);
        // The trailing slash makes no difference, and the list itself is reused.
        Assert.Same(all, library.LoadAllMaterials("PlMaterials"));
    }

    [Fact]
    public void LoadAllMaterials_OfAMissingFolderIsEmpty()
    {
        Assert.Empty(library.LoadAllMaterials("Nowhere/"));
        Assert.Single(sink.Errors);
    }
}
