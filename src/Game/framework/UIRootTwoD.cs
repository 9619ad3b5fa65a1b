using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The persistent interface root: four canvases, one per <see cref="WindowType"/>, drawn in that order.
/// </summary>
public sealed class UIRootTwoD : Component
{
    private static UIRootTwoD? s_instance;

    static UIRootTwoD() => Singletons.Register(() => s_instance = null);

    public static UIRootTwoD? Instance => s_instance != null && !s_instance.IsDestroyed ? s_instance : null;

    public SceneObject? normalCanvas;
    public SceneObject? modalCanvas;
    public SceneObject? tipCanvas;
    public SceneObject? systemCanvas;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            World.DestroyImmediate(Owner);
            World.Log.Info(" UIRoot2D Already Awaked !!! ");
            return;
        }
        s_instance = this;
        Owner.Persistent = true;
    }

    /// <summary>The canvas of a layer.</summary>
    public SceneObject? Canvas(WindowType type) => type switch
    {
        WindowType.Normal => normalCanvas,
        WindowType.Modal => modalCanvas,
        WindowType.Tips => tipCanvas,
        WindowType.System => systemCanvas,
        _ => null,
    };

    /// <summary>Puts a window under the canvas of its layer, keeping its local pose.</summary>
    public void SortWindow(SceneObject winTransform, WindowType winType)
    {
        var canvas = Canvas(winType);
        if (canvas == null) return;
        winTransform.SetParent(canvas, worldPositionStays: false);
    }
}
