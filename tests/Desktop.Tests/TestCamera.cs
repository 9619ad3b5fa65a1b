using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Desktop.Tests;

/// <summary>A world of one view size with one camera placed and turned, for the projection tests.</summary>
internal static class TestCamera
{
    public static Camera Make(Vector3 position, Vector3 euler, float fieldOfView, int width, int height)
    {
        var world = new World(new WorldOptions { Log = new DebugLog { ToConsole = false }, ScreenWidth = width, ScreenHeight = height });
        var o = world.CreateObject("Camera");
        o.Position = position;
        o.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        return cam;
    }
}
