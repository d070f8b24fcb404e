using Vaultline.Desktop.Ui;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Tests;

/// <summary>An outlined label's texture stands in for it only while it shows what the label would draw now.</summary>
public sealed class LabelLookTests
{
    private const string Text = "2nd";
    private static readonly LabelLook Drawn = new(4, Text, 1, 40f, 2f, 4f, Color.White, new Color(0.1f, 0.1f, 0.2f), 0.5f);

    [Theory]
    [InlineData("same", true)]
    [InlineData("size drifts, outline and spacing with it", true)]
    [InlineData("new text", false)]
    [InlineData("new version of the text", false)]
    [InlineData("new font", false)]
    [InlineData("new fill colour", false)]
    [InlineData("new outline colour", false)]
    [InlineData("thicker outline", false)]
    [InlineData("other alignment", false)]
    public void TheTextureShowsTheLabel_OnlyWhenNothingButItsSizeChanged(string change, bool same)
    {
        var now = change switch
        {
            "same" => Drawn,
            "size drifts, outline and spacing with it" => Drawn with { Size = 44f, Spacing = 2.2f, Outline = 4.4f },
            "new text" => Drawn with { Text = "3rd" },
            "new version of the text" => Drawn with { Version = 5 },
            "new font" => Drawn with { FontGeneration = 2 },
            "new fill colour" => Drawn with { Fill = new Color(1f, 0.9f, 0.2f) },
            "new outline colour" => Drawn with { Edge = Color.Black },
            "thicker outline" => Drawn with { Outline = 6f },
            "other alignment" => Drawn with { HorizontalAlign = 0f },
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        Assert.Equal(same, Drawn.SameBut(now));
    }

    [Theory]
    [InlineData(53.760006f, 53.760002f, true)] // a place's size laid out a little apart from frame to frame
    [InlineData(40f, 40f, true)]
    [InlineData(40f, 40.003f, true)]
    [InlineData(36.96f, 36.6f, false)] // a name scaled by its distance
    [InlineData(40f, 40.02f, false)]
    public void ASizeOffOnlyInItsLastPlaces_ShowsTheTextureSharp(float drawn, float asked, bool sharp)
    {
        float stretch = LabelTexture.Stretch(drawn, asked);
        // Sharp is exactly 1: shown on a whole pixel and never queued to be drawn again at its size.
        Assert.Equal(sharp, stretch == 1f);
        if (!sharp) Assert.Equal(asked / drawn, stretch, 6);
    }
}
