namespace Vaultline.Engine.Core;

/// <summary>While open, new components are not woken; closing it wakes them all in order of creation.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly Runtime? runtime;
    private readonly int queueStart;

    internal ConstructionScope(Runtime runtime)
    {
        this.runtime = runtime;
        queueStart = runtime.BeginConstruction();
    }

    public void Dispose() => runtime?.EndConstruction(queueStart);
}
