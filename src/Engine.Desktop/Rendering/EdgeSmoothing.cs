namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>How the scene's edges are smoothed.</summary>
public enum EdgeSmoothing
{
    /// <summary>Not at all: the scene is drawn straight into the window.</summary>
    None,
    /// <summary>The window's multisampling (the display resolves several samples per pixel).</summary>
    Multisample,
    /// <summary>
    /// The scene is drawn once at the view's size into a texture and put on screen through a filter that
    /// blends across the edges it finds (one cheap pass over the view's pixels).
    /// </summary>
    FilterPass,
    /// <summary>The scene is drawn at twice the view's size and filtered down: the smoothest, four times the pixels.</summary>
    Supersample,
}

/// <summary>
/// Picks the edge smoothing for a quality from what the renderer offers. Multisampling, where it
/// really works, costs next to nothing, so Medium and High use it. Where it is missing (a software
/// rasteriser), every filled pixel is paid by the processor: Medium then takes the filter pass (one
/// pass over the picture, about a tenth of a frame) and only High pays for drawing four times the pixels.
/// </summary>
public static class EdgeSmoothingChoice
{
    public static EdgeSmoothing Choose(RenderQuality quality, bool multisamplingWorks) => quality switch
    {
        RenderQuality.Low => EdgeSmoothing.None,
        RenderQuality.High => multisamplingWorks ? EdgeSmoothing.Multisample : EdgeSmoothing.Supersample,
        _ => multisamplingWorks ? EdgeSmoothing.Multisample : EdgeSmoothing.FilterPass,
    };

    /// <summary>Times the view's size the scene is drawn at.</summary>
    public static int Scale(EdgeSmoothing s) => s == EdgeSmoothing.Supersample ? 2 : 1;

    /// <summary>The log line's description of the method.</summary>
    public static string Describe(EdgeSmoothing s, int? samples) => s switch
    {
        EdgeSmoothing.None => "edges not smoothed",
        EdgeSmoothing.Multisample => $"{samples ?? 4} samples per pixel",
        EdgeSmoothing.FilterPass => "no working multisampling: edges smoothed by a filter pass",
        _ => "no working multisampling: the scene is drawn at twice the size and filtered down",
    };
}
