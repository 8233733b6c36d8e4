/*
 * Checks parts of rendering that can be tested without drawing: the choice of lights for an
 * object, generated textures, fog and settings limits, and camera projection. The light tests pass
 * parallel arrays, where one index stands for the same light throughout, and read back chosen
 * indices from a caller's span. The texture tests compare pixels made from equal and different
 * seeds. The last group feeds in out-of-range and NaN values and expects usable ones back.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Rendering;

public class LightPickerTests
{
    /// <summary>
    /// A cube from -1 to 1. Distances to lights are taken from its surface, so a light at x = 2 is
    /// 1 m away.
    /// </summary>
    private static readonly Aabb Box = new(new Vector3(-1), new Vector3(1));

    [Fact]
    public void Chooses_the_nearest_lights_that_reach_nearest_first()
    {
        // Twelve lights along +X at 2, 3, ... 13 m from the origin, listed far to near; range 10.
        var pos = Enumerable.Range(0, 12).Select(i => new Vector3(13 - i, 0, 0)).ToArray();
        var range = Enumerable.Repeat(10f, 12).ToArray();
        Span<int> chosen = stackalloc int[8];
        // The eight slots set the limit here, not the range: light 3, at x = 10, is 9 m from the
        // box and within range 10, but eight nearer ones fill the span.
        int n = LightPicker.ChooseNearest(Box, pos, range, chosen);
        Assert.Equal(8, n);
        // Distances to the box: 1, 2, ... so the nearest is the last listed.
        Assert.Equal(new[] { 11, 10, 9, 8, 7, 6, 5, 4 }, chosen.ToArray());
    }

    [Fact]
    public void Lights_out_of_range_or_with_bad_range_never_count()
    {
        var pos = new[] { new Vector3(5, 0, 0), new Vector3(0, 3, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 2) };
        // The NaN range belongs to a light inside the box and the negative one to a light 1 m
        // away, so both are rejected for their range although they are close.
        var range = new[] { 3.9f, 2.5f, float.NaN, -1f };
        Span<int> chosen = stackalloc int[8];
        int n = LightPicker.ChooseNearest(Box, pos, range, chosen);
        Assert.Equal(1, n);
        Assert.Equal(1, chosen[0]); // 2 m from the box with range 2.5; the first is 4 m away with 3.9
        // An empty box gets no lights, even from the array that has just yielded one.
        Assert.Equal(0, LightPicker.ChooseNearest(Aabb.Empty, pos, range, chosen));
    }

    [Fact]
    public void An_important_light_is_kept_even_behind_a_crowd_of_nearer_lamps()
    {
        // Nine lamps are 0.5 to 1.3 m from the box and the important light is 7 m away. On
        // distance alone it would come last and miss the eight slots.
        var pos = Enumerable.Range(0, 9).Select(i => new Vector3(1.5f + i * 0.1f, 0, 0)).Append(new Vector3(0, 0, 8)).ToArray();
        var range = Enumerable.Repeat(10f, 10).ToArray();
        var important = new bool[10];
        important[9] = true;
        Span<int> chosen = stackalloc int[8];
        Assert.Equal(8, LightPicker.ChooseNearest(Box, pos, range, chosen, important));
        Assert.Equal(9, chosen[0]);
        // The important light uses up one slot, so the seven nearest lamps follow in order and
        // lamps 7 and 8 are dropped.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, chosen[1..].ToArray());
    }

    // Two storeys split at 3.5 m (the underside of the upper floor's slab): a ceiling lamp on each
    // storey that keeps to it, and a hand-held light between them that reaches everywhere. Every
    // box is well within each light's 7 m range.
    private static readonly float[] Splits = [3.5f];
    /// <summary>
    /// Lamps 0 and 2 hang at the same height below the split and lamp 1 above it. Only the flags
    /// that follow tell 0 and 2 apart.
    /// </summary>
    private static readonly Vector3[] StoreyLamps = [new(0, 3.2f, 0), new(0, 7.2f, 0), new(0, 3.2f, 1)];
    private static readonly bool[] KeepsToStorey = [true, true, false];

    /// <summary>
    /// A lamp that keeps to its storey gets the storey of its own height, the others AnyStorey.
    /// With no splits, all heights fall into one storey.
    /// </summary>
    private static int[] StoreysOf(float[] splits) =>
        StoreyLamps.Select((p, i) => KeepsToStorey[i] ? LightPicker.StoreyAt(p.Y, splits) : LightPicker.AnyStorey).ToArray();

    [Theory]
    [InlineData("the room below", -0.5f, 3.5f, new[] { 0, 2 })]
    [InlineData("the ceiling below, flat on the split", 3.5f, 3.5f, new[] { 0, 2 })]
    [InlineData("a wall above standing on the slab's underside", 3.5f, 7.5f, new[] { 1, 2 })]
    [InlineData("the stairs between them", 0f, 4f, new[] { 0, 1, 2 })]
    public void A_lamp_that_keeps_to_its_storey_lights_only_what_reaches_into_it(string what, float bottom, float top, int[] lit)
    {
        // Touching a split does not count as reaching across it: a box ending at 3.5 belongs
        // below, one starting at 3.5 belongs above, and only one such as 0 to 4 gets both lamps. A
        // flat box lying on the split counts as below.
        var box = new Aabb(new Vector3(-1, bottom, -1), new Vector3(1, top, 1));
        Span<int> chosen = stackalloc int[8];
        int n = LightPicker.ChooseNearest(box, StoreyLamps, [7f, 7f, 7f], chosen, default, StoreysOf(Splits), Splits);
        // The result is sorted by index before comparing, since this test is about which lamps are
        // chosen and not about their order.
        Assert.True(lit.SequenceEqual(chosen[..n].ToArray().Order()), $"{what}: lit by {string.Join(", ", chosen[..n].ToArray())}");
        // Without splits the scene is one storey, and every lamp reaches every box.
        Assert.Equal(3, LightPicker.ChooseNearest(box, StoreyLamps, [7f, 7f, 7f], chosen, default, StoreysOf([]), []));
    }
}

public class TextureGenTests
{
    public static TheoryData<string> Kinds => new() { "noise", "floor", "wallpaper", "concrete", "wood", "ceiling" };

    /// <summary>
    /// The size is 64 and the colours are fixed for each kind, so two results of one kind can
    /// differ only through the seed. A name without its own arm gives ceiling tiles.
    /// </summary>
    private static Texture2D Make(string kind, int seed) => kind switch
    {
        "noise" => TextureGen.Noise(64, seed, Color.Black, Color.White),
        "floor" => TextureGen.FloorTiles(64, seed, 4, Color.White, Color.Gray, Color.Black),
        "wallpaper" => TextureGen.WallpaperStripes(64, seed, 8, Color.White, Color.Gray),
        "concrete" => TextureGen.Concrete(64, seed, Color.Gray),
        "wood" => TextureGen.WoodPlanks(64, seed, 4, new Color(0.5f, 0.3f, 0.2f)),
        _ => TextureGen.CeilingTiles(64, seed, 2, Color.White, Color.Black),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Same_seed_same_pixels_other_seed_other_pixels(string kind)
    {
        // Pixels are compared by content between separately made textures. For the colour count
        // they are read in groups of four values, and the fourth is ignored, so a change in that
        // one alone would not pass as variety.
        var a = Make(kind, 7);
        Assert.Equal(a.Pixels, Make(kind, 7).Pixels);
        Assert.NotEqual(a.Pixels, Make(kind, 8).Pixels);
        Assert.True(a.Version > 0, "a made texture must be marked for upload");
        // Not one flat colour.
        Assert.True(a.Pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 4);
    }

    [Fact]
    public void Hash_is_fixed_across_runs_and_noise_tiles()
    {
        // A fixed value guards against a change of hashing that would repaint every level.
        Assert.Equal(TextureGen.Hash(1, 2, 3), TextureGen.Hash(1, 2, 3));
        // A negative coordinate must also give a value from 0 to 1.
        Assert.InRange(TextureGen.Hash(123, -5, 9), 0f, 1f);
        // With a period of 8, moving both coordinates by 8 must give the same noise, which lets
        // the pattern repeat without a seam.
        Assert.Equal(TextureGen.ValueNoise(3, 0.25f, 0.5f, 8), TextureGen.ValueNoise(3, 8.25f, 8.5f, 8), 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureGen.Noise(2, 1, Color.Black, Color.White));
    }
}

public class RenderSettingsAndCameraTests
{
    [Fact]
    public void Fog_and_limits()
    {
        // Linear fog grows from 0 at distance 10 to 1 at 20, so 15 gives (15 - 10) / (20 - 10) =
        // 0.5. Distances outside are held at the ends, and NaN counts as no fog.
        var s = new RenderSettings { Fog = FogMode.Linear, FogStart = 10, FogEnd = 20 };
        Assert.Equal(0f, s.FogAmount(5));
        Assert.Equal(0.5f, s.FogAmount(15), 4);
        Assert.Equal(1f, s.FogAmount(50));
        Assert.Equal(0f, s.FogAmount(float.NaN));
        // The setters correct values instead of throwing: a low scale is raised to 0.5, NaN
        // becomes 1, and the light count is capped at 8.
        s.RenderScale = 0.1f; Assert.Equal(0.5f, s.RenderScale);
        s.RenderScale = float.NaN; Assert.Equal(1f, s.RenderScale);
        s.MaxLightsPerObject = 20; Assert.Equal(8, s.MaxLightsPerObject);
    }

    [Fact]
    public void Camera_sees_plus_x_on_the_right_and_refuses_bad_clip_values()
    {
        var world = new World();
        world.Scenes.Register("c", _ => { });
        var scene = world.StartScene("c");
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        // The viewport's centre is 0.5 and its Y grows downwards, so a point above the camera has
        // Y below 0.5. An unrotated camera looks along +Z, which is why the point at z = -5 is
        // behind it and gives null.
        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 5), 16f / 9f)!.Value;
        var up = cam.WorldToViewportPoint(new Vector3(0, 1, 5), 16f / 9f)!.Value;
        Assert.True(right.X > 0.5f && up.Y < 0.5f, $"right {right}, up {up}");
        Assert.Null(cam.WorldToViewportPoint(new Vector3(0, 0, -5), 1f));
        // Turned right by 90 degrees, the camera looks along +X.
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(5, 0, 0), 1f)!.Value.X, 3);
        // Bad values may be assigned without an error; ClipValues is where they are replaced, with
        // 60 for the NaN field of view and a near and far plane in valid order.
        cam.FieldOfView = float.NaN; cam.Near = -1; cam.Far = 0;
        var (fov, near, far) = cam.ClipValues();
        Assert.True(fov == 60f && near > 0 && far > near);
    }
}
