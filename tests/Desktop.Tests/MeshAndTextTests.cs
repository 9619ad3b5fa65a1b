using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Engine.Desktop.Rendering;
using TimberYard.Engine.Desktop.Ui;

namespace TimberYard.Desktop.Tests;

public sealed class MeshBuilderTests
{
    [Theory]
    // shape, min corner, max corner of the documented unit size
    [InlineData(MeshShape.Box, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Cylinder, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Cone, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Sphere, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Plane, -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(MeshShape.Torus, -0.62f, -0.12f, -0.62f, 0.62f, 0.12f, 0.62f)]
    public void Shapes_have_their_unit_size_and_every_face_turns_outward(MeshShape shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var m = MeshBuilder.Build(shape);
        Assert.True(m.VertexCount > 0 && m.VertexCount % 3 == 0);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        const float eps = 0.02f;
        // Faceted round shapes may fall a little inside their radius, never outside.
        Assert.True(Vector3.Distance(min, new Vector3(x0, y0, z0)) < 0.05f && Vector3.Distance(max, new Vector3(x1, y1, z1)) < 0.05f,
            $"{shape}: bounds {min} .. {max}");
        Assert.True(min.X >= x0 - eps && min.Y >= y0 - eps && min.Z >= z0 - eps && max.X <= x1 + eps && max.Y <= y1 + eps && max.Z <= z1 + eps);

        for (int i = 0; i < m.VertexCount; i += 3)
        {
            Vector3 a = m.Positions[i], b = m.Positions[i + 1], c = m.Positions[i + 2];
            var cross = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // Outward from the shape's centre (for the torus: from the tube's centre line; the plane faces up).
            var inner = shape switch
            {
                MeshShape.Torus => Vector3.Normalize(centroid with { Y = 0 }) * 0.5f,
                MeshShape.Plane => centroid - Vector3.UnitY,
                _ => Vector3.Zero,
            };
            Assert.True(Vector3.Dot(cross, centroid - inner) > 0, $"{shape}: triangle {i / 3} faces inward");
            // The stored normal is the face's.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), m.Normals[i]) > 0.999f, $"{shape}: triangle {i / 3} normal");
        }
    }

    [Fact]
    public void The_plane_shows_its_picture_with_u_along_x_and_v_along_z()
    {
        var m = MeshBuilder.Plane();
        for (int i = 0; i < m.VertexCount; i++)
            Assert.Equal(new Vector2(m.Positions[i].X + 0.5f, m.Positions[i].Z + 0.5f), m.TexCoords[i]);
    }

    [Fact]
    public void A_blob_shadow_lies_under_its_object_as_wide_as_its_footprint()
    {
        var m = Matrix4x4.CreateScale(2f, 5f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 4, -7);
        var s = SceneRenderer.ShadowMatrix(m);
        // raylib layout: translation in the fourth column.
        Assert.Equal(new Vector3(3, SceneRenderer.ShadowHeight, -7), new Vector3(s.M14, s.M24, s.M34));
        // Turned 90°, the 2-wide side lies along z: the footprint is 2 x 1, the blob 2 x 1.25 across.
        Assert.Equal(2f * SceneRenderer.ShadowScale, s.M11, 4);
        Assert.Equal(2f * SceneRenderer.ShadowScale, s.M33, 4);
    }
}

/// <summary>The mipmap levels made on the processor for smooth textures and the font.</summary>
public sealed class MipChainTests
{
    [Theory]
    // width, height, levels, bytes at 4 channels
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(256, 256, 9, 4 * 87381)]
    [InlineData(64, 24, 7, 4 * (1536 + 384 + 96 + 24 + 4 + 2 + 1))]   // the short side stops at one pixel
    [InlineData(2048, 1024, 12, 4 * 2796203)]
    [InlineData(5, 3, 3, 4 * (15 + 2 + 1))]                              // odd sides round down
    public void There_is_a_level_per_halving_down_to_one_pixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(bytes, MipChain.Bytes(w, h, 4));
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_the_four_above_it_in_every_channel()
    {
        // 4 x 2, two channels: level 1 is 2 x 1, level 2 is 1 x 1.
        byte[] data = new byte[MipChain.Bytes(4, 2, 2)];
        byte[] top = { 0, 255, 10, 255, 100, 0, 201, 0, 20, 255, 30, 255, 1, 0, 2, 0 };
        top.CopyTo(data, 0);
        MipChain.Fill(data, 4, 2, 2);
        Assert.Equal(new byte[] { 15, 255, 76, 0 }, data[16..20]);
        Assert.Equal(new byte[] { 46, 128 }, data[20..22]);
        Assert.Equal(top, data[..16]);
    }

    [Fact]
    public void An_odd_last_column_is_left_out_and_a_one_pixel_side_is_taken_twice()
    {
        // 3 x 1, one channel: the next level is 1 x 1 from the first two pixels (the row is used twice).
        byte[] data = new byte[MipChain.Bytes(3, 1, 1)];
        new byte[] { 10, 20, 250 }.CopyTo(data, 0);
        MipChain.Fill(data, 3, 1, 1);
        Assert.Equal(15, data[3]);
    }

    [Fact]
    public void A_buffer_too_short_for_the_levels_is_refused()
        => Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[16], 2, 2, 4));
}

public sealed class GlyphOutlineTests
{
    [Theory]
    // width, height, radius: narrow and wide pictures (the vector and the byte-by-byte paths), a radius
    // wider than the picture, and none
    [InlineData(37, 29, 5)]
    [InlineData(70, 12, 7)]
    [InlineData(6, 9, 8)]
    [InlineData(20, 20, 0)]
    public void Each_pixel_takes_the_highest_alpha_within_the_round_pen(int w, int h, int radius)
    {
        var rng = new Random(w * 31 + h * 7 + radius);
        var alpha = new byte[w * h];
        // Sparse soft dots and empty rows, as glyphs in an atlas.
        for (int i = 0; i < alpha.Length; i++) if (rng.Next(9) == 0 && (i / w) % 4 != 1) alpha[i] = (byte)rng.Next(1, 256);
        var grown = new byte[w * h];
        Array.Fill(grown, (byte)77);   // what was there before is not kept
        GlyphOutline.Grow(alpha, grown, w, h, radius);
        float reach = (radius + 0.5f) * (radius + 0.5f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte best = 0;
                for (int sy = 0; sy < h; sy++)
                    for (int sx = 0; sx < w; sx++)
                        if ((sx - x) * (sx - x) + (sy - y) * (sy - y) <= reach) best = Math.Max(best, alpha[sy * w + sx]);
                Assert.True(best == grown[y * w + x], $"({x}, {y}): {grown[y * w + x]}, the pen's highest {best}");
            }
    }

    [Fact]
    public void A_dot_grows_into_a_disc_and_a_picture_too_small_is_refused()
    {
        var alpha = new byte[15 * 15];
        alpha[7 * 15 + 7] = 200;
        var grown = new byte[alpha.Length];
        GlyphOutline.Grow(alpha, grown, 15, 15, 3);
        Assert.Equal(200, grown[7 * 15 + 10]);   // 3 across
        Assert.Equal(200, grown[9 * 15 + 9]);    // 2 and 2 (2.8 away)
        Assert.Equal(0, grown[10 * 15 + 9]);     // 3 and 2 (3.6 away)
        Assert.Equal(0, grown[7 * 15 + 11]);
        Assert.Throws<ArgumentException>(() => GlyphOutline.Grow(alpha, new byte[10], 15, 15, 3));
    }
}

public sealed class TextLayoutTests
{
    /// <summary>A font where every glyph is 10 px wide at size 10 (space too); 'W' is 20.</summary>
    private static TextLayout Font()
    {
        var cps = new List<int>();
        var adv = new List<float>();
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
            adv.Add(c == 'W' ? 20 : 10);
        }
        return new TextLayout(10, cps.ToArray(), adv.ToArray());
    }

    private static string[] Lines(TextLayout t, string text) => t.Lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();

    [Theory]
    // text, rect width, rect height, lines
    [InlineData("hello", 1000, 20, new[] { "hello" })]
    [InlineData("aa bb cc", 55, 100, new[] { "aa bb", "cc" })]        // breaks at the last space that fits
    [InlineData("aa bb cc", 55, 15, new[] { "aa bb cc" })]            // no room for two lines: one line, overflowing
    [InlineData("aaaaaaaa bb", 30, 100, new[] { "aaaaaaaa", "bb" })]  // a long word stays whole
    [InlineData("one\ntwo", 1000, 100, new[] { "one", "two" })]       // explicit breaks
    [InlineData("one\ntwo", 1000, 5, new[] { "one", "two" })]         // explicit breaks stay even without room
    [InlineData("", 100, 100, new[] { "" })]
    public void Text_wraps_at_spaces_only_when_the_lines_fit_the_rectangle(string text, float w, float h, string[] expected)
    {
        var t = Font();
        t.LayoutIn(text, 10, w, h);
        Assert.Equal(expected, Lines(t, text));
    }

    [Fact]
    public void Sizes_scale_the_advances_and_unknown_codepoints_measure_like_a_question_mark()
    {
        var t = Font();
        Assert.Equal(new Vector2(100, 20), t.Measure("aW\u4e2da", 20)); // (10 + 20 + 10 for the missing one + 10) at twice the size
        Assert.Equal(new Vector2(30, 10 + 10 * TextLayout.LineSpacing), t.Measure("abc\nde", 10));
        // A character outside the basic plane counts once.
        Assert.Equal(10, t.Measure("\U0001F600", 10).X);
    }

    [Theory]
    [InlineData(UiTextAlignment.UpperLeft, 100, 200)]
    [InlineData(UiTextAlignment.MiddleCenter, 135, 245)]
    [InlineData(UiTextAlignment.LowerRight, 170, 290)]
    public void Alignment_places_the_block_and_each_line_in_the_rectangle(UiTextAlignment a, float left, float top)
    {
        var t = Font();
        t.LayoutIn("abc", 10, 100, 100);  // 30 x 10 in a 100 x 100 rectangle at (100, 200)
        Assert.Equal(left, t.LineLeft(a, 0, 100, 100));
        Assert.Equal(top, t.BlockTop(a, 200, 100, 10));
    }
}

[Collection(WorldCollection.Name)]
public sealed class StartupFailureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(DesktopAssets.FontFile)]
    [InlineData(DesktopAssets.VertexShaderFile)]
    [InlineData(DesktopAssets.FragmentShaderFile)]
    [InlineData(DesktopAssets.SmoothShaderFile)]
    public void A_missing_font_or_shader_stops_the_start_with_a_message_naming_the_file(string missing)
    {
        // A copy of the shipped files without one of them.
        var shipped = new DesktopAssets();
        foreach (var f in new[] { DesktopAssets.FontFile, DesktopAssets.VertexShaderFile, DesktopAssets.FragmentShaderFile, DesktopAssets.SmoothShaderFile })
        {
            if (f == missing) continue;
            var to = Path.Combine(_dir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(shipped.Folder, f), to);
        }
        var log = new DebugLog { ToConsole = false };
        var world = new World(new WorldOptions { Log = log });
        var errors = new StringWriter();
        int exit = DesktopHost.Run(world, new DesktopOptions { AssetFolder = _dir, Errors = errors });
        Assert.Equal(1, exit);
        string path = Path.Combine(_dir, missing);
        Assert.Contains(path, errors.ToString());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(path));
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_instead_of_crashing()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TimberYard.dll"), "--frames", "3", "--save-dir", _dir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        await stdout;
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("no display", stderr);
    }
}

public sealed class NineSliceTests
{
    private static (Raylib_cs.Rectangle[] from, Raylib_cs.Rectangle[] to) Slice(Raylib_cs.Rectangle dst, Vector4 border, float scale)
    {
        var from = new Raylib_cs.Rectangle[9];
        var to = new Raylib_cs.Rectangle[9];
        int n = NineSlice.Patches(new Raylib_cs.Rectangle(0, 0, 64, 24), dst, border, scale, from, to);
        return (from[..n], to[..n]);
    }

    [Fact]
    public void Corners_keep_their_size_and_the_middle_stretches()
    {
        // A 64 x 24 picture with 10 px left/right and 8 px top/bottom borders, on a 520 x 40 bar at 0.72 px per unit.
        var (from, to) = Slice(new Raylib_cs.Rectangle(100, 200, 520, 40), new Vector4(10, 8, 10, 8), 0.72f);
        Assert.Equal(9, to.Length);
        // Top-left corner: picture (0, 0, 10, 8) at its own size times the scale.
        Assert.Equal(new Raylib_cs.Rectangle(0, 0, 10, 8), from[0]);
        Assert.Equal((100f, 200f), (to[0].X, to[0].Y));
        Assert.Equal(7.2f, to[0].Width, 4);
        Assert.Equal(5.76f, to[0].Height, 4);
        // Bottom-right corner ends at the rectangle's corner.
        Assert.Equal(620f, to[8].X + to[8].Width, 3);
        Assert.Equal(240f, to[8].Y + to[8].Height, 3);
        // The parts tile the rectangle exactly.
        Assert.Equal(520f * 40f, to.Sum(r => r.Width * r.Height), 1);
    }

    [Fact]
    public void A_rectangle_smaller_than_two_borders_shrinks_them_together_and_drops_the_empty_middle()
    {
        var (_, to) = Slice(new Raylib_cs.Rectangle(0, 0, 10, 100), new Vector4(10, 0, 10, 0), 1f);
        // No top or bottom border: one row of a left and a right part, each half the width; no middle.
        Assert.Equal(2, to.Length);
        Assert.Equal(5f, to[0].Width, 4);
        Assert.Equal(5f, to[1].Width, 4);
        Assert.Equal(100f, to[0].Height, 4);
    }
}
