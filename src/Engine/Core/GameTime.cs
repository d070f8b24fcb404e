namespace Vaultline.Engine.Core;

/// <summary>Frame and game clocks of one runtime. Game time is frame time × time scale.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled time of this frame; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Frame time before scaling, after the cap.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; } = DefaultFixedDeltaTime;

    /// <summary>Game time at the start of this frame, in seconds.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; internal set; }

    /// <summary>Game time of the latest physics step.</summary>
    public double FixedTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public long FixedStepCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Longest frame time taken at once, so that a stall does not fire a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            timeScale = value;
        }
    }

    /// <summary>How far the frame is between the last two physics steps (0..1), for drawing interpolated poses.</summary>
    public float FixedInterpolation { get; internal set; }
}
