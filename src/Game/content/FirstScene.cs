using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The first scene: the interface root with its four layers, the sun, the object that carries the entry
/// component, and the root of the ads and analytics bundle.
/// </summary>
public static class FirstScene
{
    /// <summary>
    /// The smallest font size of the texts on the stations (prices, levels, counts, captions), in pixels
    /// of the default 960-pixel-high view: digits about 12 pixels high.
    /// </summary>
    public const float WorldTextMinimum = 20f;

    public static void Build(World world)
    {
        world.Ui.WorldTextMinimum = WorldTextMinimum;
        // The labels on the stations go under the HUD's top bar instead of showing through it.
        world.Ui.WorldLabelCeiling = HudTemplates.TopBar;
        var root = world.Assets.Load<SceneObject>(FrameworkTemplates.UIRootPath);
        if (root != null) world.Instantiate(root).Name = "UIRoot";
        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Persistent = true;
        world.CreateObject("Launch").AddComponent<Launch>();
        world.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
    }
}
