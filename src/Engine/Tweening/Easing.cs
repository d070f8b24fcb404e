/*
 * Maps a tween's elapsed fraction to the share of its path covered, which Tween scales by the
 * distance.
 */
namespace Vaultline.Engine.Tweening;

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.OutBack:
            {
                // c3 being c1 + 1 makes the curve start at 0; it passes 1 before settling, about
                // 1.088 at t = 0.5.
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            // OutQuad and undefined values land here: 0.5 gives 0.75.
            default: return 1f - (1f - t) * (1f - t);
        }
    }
}
