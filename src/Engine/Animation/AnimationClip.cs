namespace Vaultline.Engine.Animation;

/// <summary>
/// Content made in code: a length, whether it loops, events at normalised times and a procedural pose.
/// Shared by every animator whose controller uses it; changing it after animators have played it is not supported.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "clip length must be zero or positive seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds. A clip of length 0 plays as if it lasted one second.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public PoseSampler? Sample { get; set; }

    /// <summary>Sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AddEvent(float normalizedTime, string functionName) =>
        Add(new AnimationEvent(CheckTime(normalizedTime), CheckName(functionName), AnimationEventArgument.None, 0, 0f, ""));

    public AnimationClip AddEvent(float normalizedTime, string functionName, int arg) =>
        Add(new AnimationEvent(CheckTime(normalizedTime), CheckName(functionName), AnimationEventArgument.Int, arg, 0f, ""));

    public AnimationClip AddEvent(float normalizedTime, string functionName, float arg) =>
        Add(new AnimationEvent(CheckTime(normalizedTime), CheckName(functionName), AnimationEventArgument.Float, 0, arg, ""));

    public AnimationClip AddEvent(float normalizedTime, string functionName, string arg) =>
        Add(new AnimationEvent(CheckTime(normalizedTime), CheckName(functionName), AnimationEventArgument.String, 0, 0f, arg ?? ""));

    private AnimationClip Add(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].NormalizedTime > e.NormalizedTime) i--;
        events.Insert(i, e);
        return this;
    }

    private static float CheckTime(float t)
    {
        if (!float.IsFinite(t) || t < 0f || t > 1f) throw new ArgumentOutOfRangeException(nameof(t), t, "an event's normalised time must be within 0..1");
        return t;
    }

    private static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an event needs a function name", nameof(name));
        return name;
    }

    public override string ToString() => Name;
}
