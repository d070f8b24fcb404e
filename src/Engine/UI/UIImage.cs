namespace Vaultline.Engine.UI;

/// <summary>A flat or rounded coloured rectangle, or a picture; <see cref="FillAmount"/> shows its left part only (progress bars).</summary>
public sealed class UIImage : UIElement
{
    private float fillAmount = 1f;

    public UIImage() : base(raycastTarget: true) { }

    /// <summary>0 to 1; values outside are clamped, so a runner behind the start shows an empty bar, not a negative one.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Rounded { get; set; } = true;

    /// <summary>Corner radius in reference pixels, limited to half the shorter side when drawn.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Name of a picture among the host's content images; drawn when it loads, otherwise the colour is.</summary>
    public string? Picture { get; set; }
}
