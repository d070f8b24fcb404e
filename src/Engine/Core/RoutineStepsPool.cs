namespace Vaultline.Engine.Core;

/// <summary>
/// Spare <see cref="RoutineSteps"/> of one kind. <see cref="Rent"/> hands out a free one (making one only when all are
/// running, so overlapping runs keep their own state); a rented one comes back by itself when its routine is over.
/// </summary>
public sealed class RoutineStepsPool<T> : IRoutineStepsPool where T : RoutineSteps, new()
{
    private readonly Stack<T> free;

    /// <param name="reserve">How many to make at once: as many as can run together in a usual race.</param>
    public RoutineStepsPool(int reserve = 1)
    {
        free = new Stack<T>(Math.Max(reserve, 1) * 2);
        for (int i = 0; i < reserve; i++) free.Push(new T { pool = this });
    }

    public int FreeCount => free.Count;

    /// <summary>Makes spares until <paramref name="count"/> are free: for a pool whose use grows with the field, sized once it is known.</summary>
    public void Reserve(int count)
    {
        while (free.Count < count) free.Push(new T { pool = this });
    }

    /// <summary>A free instance, set to its first step; fill its fields, then start it with <see cref="Component.LaunchRoutine"/>.</summary>
    public T Rent()
    {
        var steps = free.Count > 0 ? free.Pop() : new T { pool = this };
        steps.Prepare();
        return steps;
    }

    void IRoutineStepsPool.Return(RoutineSteps steps) => free.Push((T)steps);
}
