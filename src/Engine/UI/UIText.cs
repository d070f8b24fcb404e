using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>A text label: large white type with a dark outline unless told otherwise. Lines break at '\n' only.</summary>
public sealed class UIText : UIElement
{
    private string text = "";
    private float fontSize = 48f;

    public UIText() : base(raycastTarget: false) { }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Height of the type in reference pixels.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "font size must be zero or positive");
            if (fontSize == value) return;
            fontSize = value;
            Version++;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Outline { get; set; } = true;

    public Color OutlineColor { get; set; } = new(0.08f, 0.08f, 0.14f, 0.9f);

    /// <summary>Thickness of the outline in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>Shrink the type, never grow it, so the widest line fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Changes whenever the text or its size does, so the host re-measures only then.</summary>
    public int Version { get; private set; }
}
