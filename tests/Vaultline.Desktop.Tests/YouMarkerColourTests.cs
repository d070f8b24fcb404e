/*
 * Loads the materials under PlMaterials/ and fails if a visible one has a main or secondary colour
 * closer than 0.3, in RGB distance, to the colour of the YOU label.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Race;

namespace Vaultline.Desktop.Tests;

public sealed class YouMarkerColourTests
{
    /// <summary>RGB distance below which two colours read as the same at a glance.</summary>
    private const float Apart = 0.3f;

    [Fact]
    public void TheYouMarker_HasAColourNoShippedShirtOrShortsComesNear()
    {
        var library = new ResourceLibrary(null, new DebugLog());
        var all = library.LoadAllMaterials("PlMaterials/");
        // Without this an empty load would skip the loop and pass with nothing compared.
        Assert.NotEmpty(all);
        var you = OverheadLabel.YouColor;
        foreach (var m in all)
        {
            // An invisible material's colours are not seen, so they may lie near the marker's.
            if (m.IsInvisible) continue;
            foreach (var c in new[] { m.Color, m.SecondaryColor })
            {
                float d = MathF.Sqrt((c.R - you.R) * (c.R - you.R) + (c.G - you.G) * (c.G - you.G) + (c.B - you.B) * (c.B - you.B));
                Assert.True(d >= Apart, $"{m.Name} wears {c}, {d:0.00} from the YOU marker's colour");
            }
        }
    }
}
