namespace Vaultline.Engine.Tweening;

public enum Ease
{
    /// <summary>The default: fast start, gentle arrival.</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}
