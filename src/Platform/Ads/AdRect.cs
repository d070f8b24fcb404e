namespace Vaultline.Platform.Ads;

/// <summary>A rectangle in the canvas's reference frame (1080 × 1920), origin at the top left, y downward.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static readonly AdRect FullScreen = new(0f, 0f, ReferenceWidth, ReferenceHeight);

    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
