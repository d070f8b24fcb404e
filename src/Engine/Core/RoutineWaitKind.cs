/*
 * Tells what a paused routine is waiting for.
 */
namespace Vaultline.Engine.Core;

internal enum RoutineWaitKind
{
    NextFrame,
    Seconds,
    Condition,
    Child,
    FixedStep,
    /// <summary>
    /// Resumes after drawing, before deferred destroys.
    /// </summary>
    EndOfFrame,
}
