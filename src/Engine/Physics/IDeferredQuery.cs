namespace Vaultline.Engine.Physics;

/// <summary>A query whose answer may wait until it is read; see <see cref="PhysicsWorld.TryDefer"/>.</summary>
public interface IDeferredQuery
{
    /// <summary>Runs the query now, against the world as it stood when it was deferred.</summary>
    void Resolve();
}
