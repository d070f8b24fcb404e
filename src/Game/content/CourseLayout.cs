using Vaultline.Engine.Core;

namespace Vaultline.Game.Content;

/// <summary>Where each section of the scene's course starts and ends along z, for tests and tools that read a course.</summary>
public sealed class CourseLayout : Component
{
    public List<(SectionKind Kind, float Start, float End)> sections = new();

    /// <summary>The section at a point along the track, if any.</summary>
    public SectionKind? KindAt(float z)
    {
        foreach (var s in sections)
            if (z >= s.Start && z < s.End) return s.Kind;
        return null;
    }
}
