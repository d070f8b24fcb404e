namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Stopwatch ticks of the scene's work on the main thread, by stage, summed over every frame (for the draw
/// benchmark: once the GL's rasterising overlaps the main thread, these are what a frame costs).
/// </summary>
public sealed class FrameStages
{
    /// <summary>The whole of working a frame out before it is drawn; the rest are parts of it, or of the drawing.</summary>
    public long Prepare;

    /// <summary>Posing the runners in view into their slots.</summary>
    public long FigurePose;

    /// <summary>Sorting the draw lists into their order.</summary>
    public long Sort;

    /// <summary>Gathering the runners' slots into batches, and sending the batches to the GL.</summary>
    public long FigureGather;

    public long FigureSend;

    /// <summary>Handing the runners' draws to the GL (their programs' values and the draws themselves).</summary>
    public long FigureDraw;

    /// <summary>Handing the opaque draws to the GL (the runners', the merged track's and the scenery's among them), the sky's bands and the shadows, the see-through draws, the particles and lines.</summary>
    public long DrawOpaque;

    public long DrawTrack;

    public long DrawScenery;

    public long DrawSkyAndShadows;

    public long DrawSeeThrough;

    public long DrawParticles;

    /// <summary>Of the scenery's, writing the packs' indices for the frame and sending them.</summary>
    public long SceneryGather;

    public long ScenerySend;
}
