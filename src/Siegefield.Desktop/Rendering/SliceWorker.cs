namespace Siegefield.Desktop.Rendering;

/// <summary>
/// A thread that does one slice of the drawing's work each time it is told to (building a layer's
/// triangles, gathering a share of the picture). It waits on events in between: nothing is
/// allocated per frame. What goes wrong in the work is thrown on the thread that waits for it.
/// </summary>
internal sealed class SliceWorker : IDisposable
{
    private readonly Action<int> work;
    private readonly int slice;
    private readonly ManualResetEventSlim go = new(false);
    private readonly ManualResetEventSlim done = new(true);
    private readonly Thread thread;
    private volatile bool stopping;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;

    /// <summary>A worker that runs <paramref name="work"/>(<paramref name="slice"/>) on a thread named <paramref name="name"/> and the slice.</summary>
    public SliceWorker(Action<int> work, int slice, string name)
    {
        this.work = work;
        this.slice = slice;
        thread = new Thread(Run) { IsBackground = true, Name = name + " " + slice };
        thread.Start();
    }

    public void Go()
    {
        done.Reset();
        go.Set();
    }

    /// <summary>Waits for the slice; what went wrong doing it is thrown here.</summary>
    public void WaitDone()
    {
        done.Wait();
        if (failure is { } f)
        {
            failure = null;
            f.Throw();
        }
    }

    public void Dispose()
    {
        stopping = true;
        go.Set();
        thread.Join();
        go.Dispose();
        done.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            go.Wait();
            go.Reset();
            if (stopping)
                return;
            try
            {
                work(slice);
            }
            catch (Exception e)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        }
    }
}
