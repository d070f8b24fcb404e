namespace Vaultline.Engine.Audio;

/// <summary>
/// A two-pole resonant filter (the usual audio cookbook forms). The cutoff may move every sample for sweeps;
/// coefficients are recomputed only when it changes by more than a hair, which keeps long renders cheap.
/// </summary>
public struct BiquadFilter
{
    private readonly FilterKind kind;
    private readonly float q;
    private readonly float sampleRate;
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;
    private float lastCutoff;

    public BiquadFilter(FilterKind kind, float cutoff, float q, int sampleRate)
    {
        this.kind = kind;
        this.q = MathF.Max(0.1f, q);
        this.sampleRate = sampleRate;
        b0 = 1f;
        b1 = b2 = a1 = a2 = 0f;
        x1 = x2 = y1 = y2 = 0f;
        lastCutoff = -1f;
        SetCutoff(cutoff);
    }

    public void SetCutoff(float cutoff)
    {
        if (kind == FilterKind.None) return;
        // Keep the cutoff inside the band the filter can represent.
        cutoff = Math.Clamp(cutoff, 20f, sampleRate * 0.45f);
        if (MathF.Abs(cutoff - lastCutoff) < lastCutoff * 0.002f) return;
        lastCutoff = cutoff;
        float w = MathF.Tau * cutoff / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1f - cos) / 2f / a0; b1 = (1f - cos) / a0; b2 = b0;
                break;
            case FilterKind.HighPass:
                b0 = (1f + cos) / 2f / a0; b1 = -(1f + cos) / a0; b2 = b0;
                break;
            default:
                b0 = alpha / a0; b1 = 0f; b2 = -alpha / a0;
                break;
        }
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        if (kind == FilterKind.None) return x;
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
