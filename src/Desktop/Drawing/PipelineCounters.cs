using System.Runtime.InteropServices;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// What the GPU did between <see cref="Begin"/> and <see cref="End"/>: primitives submitted and fragments shaded,
/// from the driver's pipeline statistics, and samples that passed the depth test (what was shaded beyond those was
/// hidden, or covered later). Counts, unlike times, do not drift with the machine's load, so a change to
/// the drawing can be judged by them. Profiling only: reading the result waits for the GPU.
/// </summary>
public sealed unsafe class PipelineCounters
{
    private const uint PrimitivesSubmitted = 0x82EF, FragmentInvocations = 0x82F4, SamplesPassed = 0x8914, QueryResult = 0x8866;

    private readonly delegate* unmanaged<int, uint*, void> genQueries;
    private readonly delegate* unmanaged<uint, uint, void> beginQuery;
    private readonly delegate* unmanaged<uint, void> endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> getResult;
    private readonly uint primitives, fragments, samples;

    private PipelineCounters(IntPtr gen, IntPtr begin, IntPtr end, IntPtr get)
    {
        genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        endQuery = (delegate* unmanaged<uint, void>)end;
        getResult = (delegate* unmanaged<uint, uint, ulong*, void>)get;
        uint* ids = stackalloc uint[3];
        genQueries(3, ids);
        primitives = ids[0];
        fragments = ids[1];
        samples = ids[2];
    }

    public ulong Primitives { get; private set; }

    public ulong Fragments { get; private set; }

    public ulong Samples { get; private set; }

    /// <summary>The counters of the current GL context, or null where the driver has none.</summary>
    public static PipelineCounters? TryCreate()
    {
        try
        {
            IntPtr gen = Proc("glGenQueries"), begin = Proc("glBeginQuery"), end = Proc("glEndQuery"), get = Proc("glGetQueryObjectui64v");
            return gen == 0 || begin == 0 || end == 0 || get == 0 ? null : new PipelineCounters(gen, begin, end, get);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Begin()
    {
        beginQuery(PrimitivesSubmitted, primitives);
        beginQuery(FragmentInvocations, fragments);
        beginQuery(SamplesPassed, samples);
    }

    /// <summary>Ends the count and adds it to <see cref="Primitives"/>, <see cref="Fragments"/> and <see cref="Samples"/>.</summary>
    public void End()
    {
        endQuery(SamplesPassed);
        endQuery(FragmentInvocations);
        endQuery(PrimitivesSubmitted);
        ulong p, f, n;
        getResult(primitives, QueryResult, &p);
        getResult(fragments, QueryResult, &f);
        getResult(samples, QueryResult, &n);
        Primitives += p;
        Fragments += f;
        Samples += n;
    }

    private static IntPtr Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddress(p);
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress(byte* name);
}
