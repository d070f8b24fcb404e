using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Desktop.Showcase;

/// <summary>Fills the showcase bar over four seconds, again and again.</summary>
public sealed class ShowcaseFill : Component
{
    public UIImage? Bar { get; set; }

    public float Period { get; set; } = 4f;

    protected override void Update()
    {
        if (Bar != null) Bar.FillAmount = Runtime.Time.Time % Period / Period;
    }
}
