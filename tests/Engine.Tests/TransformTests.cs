/*
 * Compares the rotation an object reports in the world with the one its matrix applies, under
 * parents that are themselves turned. The tests build short parent chains in a new world, set
 * angles locally or in the world, and judge the outcome by where vectors end up. Near allows 1e-4
 * of distance for float error.
 */
using System.Numerics;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>The world rotation of an object under turned parents agrees with its world matrix.</summary>
public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 90, 0, 0)]
    [InlineData(0, 180, 0, -90, 0, 0)]
    [InlineData(30, 45, 10, 0, 90, 20)]
    public void TheWorldRotationTurnsLikeTheWorldMatrix(float px, float py, float pz, float cx, float cy, float cz)
    {
        var w = TestWorld.Create();
        var parent = w.CreateObject("parent");
        parent.LocalEulerAngles = new Vector3(px, py, pz);
        var child = w.CreateObject("child", parent);
        child.LocalEulerAngles = new Vector3(cx, cy, cz);
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.TransformNormal(axis, child.LocalToWorld), Vector3.Transform(axis, child.Rotation));
    }

    [Fact]
    public void AWorldRotationSetUnderATurnedParentIsTheOneInTheWorld()
    {
        var w = TestWorld.Create();
        var station = w.CreateObject("station");
        station.LocalEulerAngles = new Vector3(0, 180, 0);
        var square = w.CreateObject("square", station);
        // Set as a local angle, this pitch would be turned by the station's 180 yaw and the mark
        // would land at +z instead of -z.
        square.EulerAngles = new Vector3(-90, 0, 0);
        var mark = w.CreateObject("mark", square);
        mark.LocalPosition = new Vector3(0, 1, 0);
        // Pitch -90 tips +y toward -z, whatever way the station faces.
        Near(new Vector3(0, 0, -1), mark.Position - square.Position);
        Near(new Vector3(-90, 0, 0), Wrap(square.EulerAngles));
    }

    /// <summary>
    /// Brings 270 down to -90, so two spellings of one angle compare equal.
    /// </summary>
    private static Vector3 Wrap(Vector3 e) => new(e.X > 180 ? e.X - 360 : e.X, e.Y > 180 ? e.Y - 360 : e.Y, e.Z > 180 ? e.Z - 360 : e.Z);
}
