/*
 * Checks how AdLayout turns advert rectangles given in reference units into window pixels, in
 * portrait, landscape and very tall windows. The theory places a full-width banner and the default
 * close button, then uses Scale to predict the button's margins; the fact pins Scale itself to
 * known numbers.
 */
using Vaultline.Desktop.Hosting;
using Vaultline.Platform.Ads;

namespace Vaultline.Desktop.Tests;

public sealed class AdLayoutTests
{
    [Theory]
    [InlineData(576, 1024)]
    [InlineData(1080, 1920)]
    [InlineData(1024, 576)] // landscape
    [InlineData(400, 1100)] // a tall, narrow window
    public void InAnyWindow_TheBannerSpansTheBottom_AndTheCloseButtonIsASquareInTheTopRightCorner(int w, int h)
    {
        var size = AdSize.AnchoredAdaptive(AdSize.FullWidth);
        var bannerRect = new AdRect(0f, AdRect.ReferenceHeight - size.Height, size.Width, size.Height);
        var banner = AdLayout.Banner(bannerRect, AdPosition.Bottom, w, h);
        Assert.Equal(0f, banner.X, 3);
        Assert.Equal(w, banner.Width, 3);
        Assert.Equal(h, banner.Bottom, 3);
        Assert.InRange(banner.Height, 20f, h * 0.2f);
        Assert.Equal(0f, AdLayout.Banner(bannerRect, AdPosition.Top, w, h).Y);

        var close = AdLayout.CloseButton(AdOverlay.DefaultCloseButton, w, h);
        Assert.Equal(close.Width, close.Height, 3);
        Assert.InRange(close.Width, 30f, 200f);
        Assert.True(close.X > w / 2f && close.Right <= w && close.Y >= 0f && close.Bottom < h / 3f, $"close button at {close} in {w}x{h}");
        // Its distances from the right and top edges scale with it.
        float k = AdLayout.Scale(w, h);
        var reference = AdOverlay.DefaultCloseButton;
        // In reference units the right margin is what X and the button's own width leave of the
        // reference width; times k it must equal the pixels between the button and the window's
        // right edge.
        Assert.Equal((AdRect.ReferenceWidth - reference.X - reference.Width) * k, w - close.Right, 3);
        Assert.Equal(reference.Y * k, close.Y, 3);

        Assert.Equal(new Vaultline.Engine.UI.UiRect(0f, 0f, w, h), AdLayout.FullScreen(w, h));
    }

    [Fact]
    public void TheScale_IsTheCanvasScale()
    {
        // 576 / 1080 is about 0.5333 pixels per reference unit; a window of zero width must give
        // exactly 0.
        Assert.Equal(576f / 1080f, AdLayout.Scale(576, 1024), 4);
        Assert.Equal(0f, AdLayout.Scale(0, 1024));
    }
}
