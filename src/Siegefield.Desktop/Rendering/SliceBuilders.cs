using System.Numerics;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Builds a large layer's triangles in slices at once: the first on the calling thread, the rest
/// on worker threads, each slice with a <see cref="MeshBuilder"/> of its own. The caller hands the
/// slices to the driver in order as they come ready, so the driver takes the first while the
/// others are still being built. The workers wait on events between layers: nothing is allocated
/// per frame.
/// </summary>
internal sealed class SliceBuilders : IDisposable
{
    // Fewer instances than this are not worth a thread's wake-up.
    private const int SmallestSlice = 512;

    private readonly MeshBuilder[] builders;
    private readonly SliceWorker[] workers;
    private InstanceList? layer;
    private View view;
    private int firstSize;
    private int sliceSize;

    /// <summary>What a slice's builder is started with: the view of <see cref="MeshBuilder.Begin"/>.</summary>
    private readonly record struct View(Matrix4x4 ViewMatrix, Matrix4x4 Projection, int ViewportHeight, Vector3 Eye, Vector3 Forward, bool Orthographic, Sunlight Light);

    public SliceBuilders(SolidMeshes meshes, int slices)
    {
        slices = Math.Max(1, slices);
        builders = new MeshBuilder[slices];
        for (int i = 0; i < slices; i++)
            builders[i] = new MeshBuilder(meshes);
        workers = new SliceWorker[slices - 1];
        for (int i = 0; i < workers.Length; i++)
            workers[i] = new SliceWorker(Build, i + 1, "Field slice");
    }

    /// <summary>Slices for this machine: one per two processors beside the one drawing, at most four.</summary>
    public static int SlicesFor(int processors) => Math.Clamp((processors - 1) / 2, 1, 4);

    /// <summary>How many slices the layer started last is built in.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Starts building <paramref name="instances"/> for a view (as <see cref="MeshBuilder.Begin"/>
    /// takes it); slice 0 is built before this returns, the others go on meanwhile.
    /// </summary>
    public void Start(InstanceList instances, in Matrix4x4 viewMatrix, in Matrix4x4 projection, int viewportHeight, Vector3 eye, Vector3 forward, bool orthographic, Sunlight light)
    {
        // A layer whose slices were not all handed over still has workers on it.
        for (int i = 1; i < Count; i++)
            workers[i - 1].WaitDone();
        layer = instances;
        view = new View(viewMatrix, projection, viewportHeight, eye, forward, orthographic, light);
        Count = Math.Clamp(instances.Count / SmallestSlice, 1, builders.Length);
        // The first slice, built here, is half the others: the driver can start on it sooner.
        firstSize = Count == 1 ? instances.Count : instances.Count / (2 * Count - 1);
        sliceSize = Count == 1 ? 0 : (instances.Count - firstSize + Count - 2) / (Count - 1);
        for (int i = 1; i < Count; i++)
            workers[i - 1].Go();
        Build(0);
    }

    /// <summary>Slice <paramref name="slice"/>'s triangles, waiting for its worker if it is not done yet.</summary>
    public MeshBuilder Slice(int slice)
    {
        if (slice > 0)
            workers[slice - 1].WaitDone();
        return builders[slice];
    }

    private void Build(int slice)
    {
        var builder = builders[slice];
        var v = view;
        builder.Begin(v.ViewMatrix, v.Projection, v.ViewportHeight, v.Eye, v.Forward, v.Orthographic, v.Light);
        var items = layer!.Items;
        int start = slice == 0 ? 0 : Math.Min(firstSize + (slice - 1) * sliceSize, items.Length);
        int size = slice == 0 ? firstSize : sliceSize;
        builder.Add(items.Slice(start, Math.Min(size, items.Length - start)));
        builder.End();
    }

    public void Dispose()
    {
        foreach (var worker in workers)
            worker.Dispose();
    }
}
