namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// Builds the UI's draw list on a thread of its own while the main thread draws the scene: the list
/// reads the world (the canvases, their objects, the camera) and changes nothing of it, and the scene's
/// drawing only reads it too, so nothing may change the world between <see cref="Begin"/> and
/// <see cref="Wait"/>. A failure while building is thrown again by <see cref="Wait"/>, on the drawing
/// thread. The thread starts with the first list and waits, without allocating, between frames.
/// </summary>
internal sealed class UiListBuilder : IDisposable
{
    private readonly Action<UiSystem, List<UiDrawItem>> _build;
    private readonly SemaphoreSlim _go = new(0), _built = new(0);
    private Thread? _thread;
    private UiSystem? _ui;
    private List<UiDrawItem>? _into;
    private Exception? _failure;
    private bool _stopping;

    public UiListBuilder() : this(static (ui, into) => ui.BuildDrawList(into)) { }

    /// <summary>With another way of building the list (tests).</summary>
    internal UiListBuilder(Action<UiSystem, List<UiDrawItem>> build) => _build = build;

    /// <summary>The UI whose list is being built (<see cref="Begin"/> called, <see cref="Wait"/> not yet), else null.</summary>
    public UiSystem? Building { get; private set; }

    /// <summary>Starts building <paramref name="ui"/>'s list into <paramref name="into"/> (waits for one still being built first).</summary>
    public void Begin(UiSystem ui, List<UiDrawItem> into)
    {
        Wait();
        if (_thread == null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "UI draw list" };
            _thread.Start();
        }
        _ui = ui;
        _into = into;
        Building = ui;
        _go.Release();
    }

    /// <summary>Waits for the list begun last, if any; throws what building it threw.</summary>
    public void Wait()
    {
        if (Building == null) return;
        _built.Wait();
        Building = null;
        if (_failure is { } failure)
        {
            _failure = null;
            _into!.Clear();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    private void Run()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            try { _build(_ui!, _into!); }
            catch (Exception e) { _failure = e; }
            _built.Release();
        }
    }

    public void Dispose()
    {
        try { Wait(); }
        finally
        {
            if (_thread != null)
            {
                _stopping = true;
                _go.Release();
                _thread.Join();
                _thread = null;
            }
        }
    }
}
