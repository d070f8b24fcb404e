/*
 * Lets a pool take RoutineSteps back for a later routine.
 */
namespace Vaultline.Engine.Core;

internal interface IRoutineStepsPool
{
    void Return(RoutineSteps steps);
}
