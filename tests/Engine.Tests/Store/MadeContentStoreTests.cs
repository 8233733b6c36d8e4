/*
 * Checks that meshes, textures, skins and sounds kept on disk come back exactly as made, and that
 * damaged, foreign or surplus entries do not. A typical test hands a key and a maker to
 * MadeContent with one MadeContentStore, flushes it, then opens a second store on the same folder
 * to act as a later run. The flush has to come between the two, because until then an entry is
 * only handed over. In the later run Never takes the maker's place, so a miss fails the test. Kept
 * copies are also compared with freshly made ones, so the fixture makers must be repeatable.
 */
using System.Numerics;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Content;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Store;

public class MadeContentStoreTests
{
    /// <summary>
    /// Two build identities of equal length that differ at each position (1 to 16 against 101 to
    /// 116). A store opened with one must not serve what was kept under the other.
    /// </summary>
    private static readonly byte[] BuildA = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
    private static readonly byte[] BuildB = Enumerable.Range(101, 16).Select(i => (byte)i).ToArray();

    /// <summary>A small figure body with a blend, a carved hole and paint: what the kit meshes.</summary>
    private static SdfBody Body() => new SdfBody()
        .Add(SdfShape.Capsule(new Vector3(0, -0.1f, 0), new Vector3(0, 0.1f, 0), 0.05f, bone: 0) with { Color = new Color(0.8f, 0.6f, 0.5f) })
        .Add(SdfShape.Sphere(new Vector3(0, 0.16f, 0), 0.05f, bone: 1, blend: 0.02f) with { Color = new Color(0.3f, 0.2f, 0.6f), Rag = 0.003f })
        .Add(SdfShape.Sphere(new Vector3(0, 0.16f, 0.05f), 0.015f) with { Op = SdfOp.Subtract });

    private static Texture2D Paint() => FigureTextures.Grime(32, 7, 0.6f, new Color(0.4f, 0.1f, 0.1f), new Color(0.2f, 0.3f, 0.5f));

    private static Mesh MeshIt() => FigureModel.PieceMesh(Body(), 0.01f, "fixture piece", new Vector3(0, 0.16f, 0));

    private static FigureLod LodIt()
    {
        var body = Body();
        var r = SurfaceNets.Build(body, 0.012f);
        // The colours are sampled at the net's own positions and in their order, so colour i
        // belongs to vertex i. The skin weights are worked out from the same list, which must
        // therefore not be reordered between these steps.
        var colors = r.Positions.Select(p => body.Paint(p)).ToArray();
        return new FigureLod(SurfaceNets.ToMesh(r, "fixture skin", colors), SkinWeights.FromShapes(r.Positions, body, 2), 4.5f);
    }

    /// <summary>
    /// Takes the place of a maker that must not run: a call means the store had no usable entry,
    /// and the exception ends the test with that reason.
    /// </summary>
    private static T Never<T>() => throw new InvalidOperationException("made again although it was kept");

    private static void SameTexture(Texture2D a, Texture2D b)
    {
        // One tuple compares the plain fields together, Version included, so a texture read back
        // must carry the same version as one just made.
        Assert.Equal((a.Width, a.Height, a.Name, a.PointFilter, a.Repeat, a.Version), (b.Width, b.Height, b.Name, b.PointFilter, b.Repeat, b.Version));
        Assert.Equal(a.Pixels, b.Pixels);
    }

    private static void SameMesh(Mesh a, Mesh b)
    {
        Assert.Equal((a.Name, a.Version, a.Bounds), (b.Name, b.Version, b.Bounds));
        // Bit for bit: the positions' and normals' floats, not merely close ones.
        Assert.Equal(Bits(a.Positions), Bits(b.Positions));
        Assert.Equal(Bits(a.Normals), Bits(b.Normals));
        Assert.Equal(a.Uvs, b.Uvs);
        Assert.Equal(a.Indices, b.Indices);
        Assert.Equal(a.Colors, b.Colors);
    }

    /// <summary>
    /// Flattens the vectors to raw float bits, three ints each, so 0 and -0 count as different
    /// although they are equal as floats. A mismatch reported at index 7 is the Y of vector 2 (7 /
    /// 3 = 2, remainder 1).
    /// </summary>
    private static int[] Bits(Vector3[] v) => v.SelectMany(p => new[] { p.X, p.Y, p.Z }).Select(BitConverter.SingleToInt32Bits).ToArray();

    [Fact]
    public void Kept_meshes_textures_and_skins_come_back_identical_in_a_later_run()
    {
        using var dir = new TempDir();
        var first = new MadeContentStore(dir.Path, BuildA);
        var tex = MadeContent.Texture(first, "grime", Paint);
        var mesh = MadeContent.Mesh(first, "piece", MeshIt);
        var lod = MadeContent.Lod(first, "skin", LodIt);
        first.Flush();

        // A later run: nothing is made, everything read back is as made.
        var probe = new LogProbe();
        var later = new MadeContentStore(dir.Path, BuildA, probe.Log);
        SameTexture(tex, MadeContent.Texture(later, "grime", Never<Texture2D>));
        // The first comparison used the object the earlier run returned; this one uses a newly
        // painted texture, which also shows that keeping it did not alter it.
        SameTexture(Paint(), MadeContent.Texture(later, "grime", Never<Texture2D>));
        SameMesh(mesh, MadeContent.Mesh(later, "piece", Never<Mesh>));
        SameMesh(MeshIt(), MadeContent.Mesh(later, "piece", Never<Mesh>));
        var back = MadeContent.Lod(later, "skin", Never<FigureLod>);
        SameMesh(lod.Mesh, back.Mesh);
        Assert.Equal(lod.Skin.Bones, back.Skin.Bones);
        Assert.Equal(lod.Skin.Weights, back.Skin.Weights);
        Assert.Equal(lod.MaxDistance, back.MaxDistance);
        Assert.Empty(probe.Warnings);
    }

    [Fact]
    public void Kept_sounds_come_back_with_the_same_samples_and_one_still_being_made_is_not_kept()
    {
        using var dir = new TempDir();
        // A long one (kept compressed) and a short one (floats), each with a peak past full scale.
        AudioClip Long() => SoundSynth.ToClip("long", SoundSynth.Mix(SoundSynth.Tone(220f, 3f, Waveform.Saw, 1.2f), SoundSynth.Noise(3f, NoiseColor.Pink, 5)));
        AudioClip Short() => SoundSynth.ToClip("short", SoundSynth.Tone(440f, 0.3f, Waveform.Sine, 0.7f));
        var first = new MadeContentStore(dir.Path, BuildA);
        var made = (MadeContent.Sound(first, "long", Long), MadeContent.Sound(first, "short", Short));
        // The gate holds the sample maker back until Sound has returned, so the clip is unfinished
        // when the store is offered it. Setting the gate before that call could let the clip
        // finish in time and be kept.
        using var making = new ManualResetEventSlim();
        MadeContent.Sound(first, "later", () => AudioClip.Later("later", 1, 22050, 100, () => { making.Wait(); return new float[100]; }));
        making.Set();
        first.Flush();

        var later = new MadeContentStore(dir.Path, BuildA);
        foreach (var (kept, key) in new[] { (made.Item1, "long"), (made.Item2, "short") })
        {
            var back = MadeContent.Sound(later, key, Never<AudioClip>);
            Assert.Equal((kept.Name, kept.Channels, kept.SampleRate, kept.Frames, kept.IsCompact), (back.Name, back.Channels, back.SampleRate, back.Frames, back.IsCompact));
            // The storage type must match as well as the samples: a clip kept compressed comes
            // back compressed, not unpacked to floats.
            Assert.Equal(kept.Store.GetType(), back.Store.GetType());
            Assert.Equal(kept.Samples.ToArray(), back.Samples.ToArray());
        }
        Assert.True(made.Item1.IsCompact);
        // Read takes the full key, the kind of content followed by the name, and gives null where
        // no entry was kept.
        Assert.Null(later.Read("sound later"));
    }

    [Fact]
    public void A_sound_file_decoded_once_is_read_back_decoded_and_a_changed_file_is_decoded_anew()
    {
        using var dir = new TempDir();
        string voice = Path.Combine(dir.Path, "voice.ogg");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "voice.ogg"), voice);
        var probe = new LogProbe();
        var first = new MadeContentStore(Path.Combine(dir.Path, "cache"), BuildA, probe.Log);
        var decoded = AudioClip.LoadLater(voice, probe.Log, first)!;
        // The samples are read out before the flush, because the later store is expected to find
        // the finished clip.
        var samples = decoded.Samples.ToArray();
        first.Flush();

        var later = new MadeContentStore(Path.Combine(dir.Path, "cache"), BuildA, probe.Log);
        var back = AudioClip.LoadLater(voice, probe.Log, later)!;
        // Read back whole at once, not decoded on a worker again.
        Assert.True(back.IsReady);
        Assert.Equal((decoded.Name, decoded.Channels, decoded.SampleRate, decoded.Frames), (back.Name, back.Channels, back.SampleRate, back.Frames));
        Assert.Equal(samples, back.Samples.ToArray());

        // Another file under the same name is decoded from its own bytes.
        var bytes = File.ReadAllBytes(voice);
        // Ogg streams may be chained, so the doubled file is still valid and its sound begins with
        // the original samples. That is why only the first samples.Length of them are compared.
        File.WriteAllBytes(voice, [.. bytes, .. bytes]);
        var changed = AudioClip.LoadLater(voice, probe.Log, later)!;
        Assert.Equal(samples, changed.Samples.ToArray()[..samples.Length]);
        Assert.Empty(probe.Warnings);
    }

    /// <summary>
    /// Each row pairs a kind of damage with words its warning must contain. The first string has to
    /// match a case of the switch in the test below; otherwise the file stays intact, the maker is
    /// not called and the count of 1 fails.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "truncated" },
        { "a flipped byte", "checksum" },
        { "empty", "size" },
        { "another build's entry", "another build" },
        { "another key's entry", "another entry" },
        { "garbage", "not a made-content entry" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_bad_entry_is_ignored_with_one_log_line_and_the_content_made_as_before(string damage, string said)
    {
        using var dir = new TempDir();
        var store = new MadeContentStore(dir.Path, BuildA);
        MadeContent.Texture(store, "grime", Paint);
        // Gives the folder a second file for the case that copies another key's entry. The picture
        // is the same, so only the key tells the two entries apart.
        MadeContent.Texture(store, "other", Paint);
        store.Flush();
        string file = store.PathOf("texture grime");
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length - 100)]); break;
            // Flips a single bit 500 bytes from the end and keeps the length, so the size cannot
            // give the damage away and the checksum has to.
            case "a flipped byte": bytes[^500] ^= 0x10; File.WriteAllBytes(file, bytes); break;
            case "empty": File.WriteAllBytes(file, []); break;
            case "another build's entry":
                // The foreign store shares the root but has a folder of its own, holding just one
                // file, as Single requires. Copying that file over this build's entry gives a
                // well-formed entry with the wrong build in it.
                var foreign = new MadeContentStore(dir.Path, BuildB);
                MadeContent.Texture(foreign, "grime", Paint);
                foreign.Flush();
                File.Copy(Directory.GetFiles(foreign.Folder).Single(), file, overwrite: true);
                break;
            case "another key's entry":
                File.Copy(Directory.GetFiles(store.Folder).Single(f => f != file), file, overwrite: true);
                break;
            // The cast keeps the low eight bits, so the pattern wraps: i = 37 gives 259, stored as
            // 3.
            case "garbage": File.WriteAllBytes(file, Enumerable.Range(0, 4000).Select(i => (byte)(i * 7)).ToArray()); break;
        }

        var probe = new LogProbe();
        var later = new MadeContentStore(dir.Path, BuildA, probe.Log);
        int made = 0;
        var tex = MadeContent.Texture(later, "grime", () => { made++; return Paint(); });
        Assert.Equal(1, made);
        SameTexture(Paint(), tex);
        Assert.Contains(said, Assert.Single(probe.Warnings));
        // It is written again, whole, for the run after.
        later.Flush();
        // A third store with Never as maker proves that the bad file was replaced on disk, not
        // merely passed over in memory.
        SameTexture(Paint(), MadeContent.Texture(new MadeContentStore(dir.Path, BuildA), "grime", Never<Texture2D>));
    }

    [Fact]
    public async Task Other_builds_are_dropped_and_the_folder_stays_within_its_bound()
    {
        using var dir = new TempDir();
        var old = new MadeContentStore(dir.Path, BuildB);
        MadeContent.Texture(old, "grime", Paint);
        old.Flush();
        File.WriteAllText(Path.Combine(dir.Path, "notes.txt"), "not ours");

        // Room for one 32x32 texture (4 KB of pixels and a little more), not two.
        var probe = new LogProbe();
        var store = new MadeContentStore(dir.Path, BuildA, probe.Log, maxBytes: 6000);
        // Half a write left by a run that stopped (its process is gone).
        Directory.CreateDirectory(store.Folder);
        string stale = Path.Combine(store.Folder, "0123456789ab.bin.2147483646.tmp");
        File.WriteAllBytes(stale, new byte[100]);
        // Awaited so that the checks below see the finished clean-up: the stale temporary file and
        // the other build's folder are gone, while a loose file in the root stays.
        await store.DropOtherBuilds();
        Assert.False(File.Exists(stale));
        Assert.False(Directory.Exists(old.Folder));
        Assert.True(File.Exists(Path.Combine(dir.Path, "notes.txt")));
        MadeContent.Texture(store, "one", Paint);
        MadeContent.Texture(store, "two", Paint);
        store.Flush();
        // The first texture fits in the 6000 bytes; a second would bring the pixels alone to 8192,
        // so it is left out. Reaching the bound is reported as information, not as a warning.
        Assert.Single(Directory.GetFiles(store.Folder));
        Assert.Empty(probe.Warnings);
        Assert.Contains(probe.Infos, l => l.Contains("'texture two' and what follows is not kept"));
    }

    [Fact]
    public void Entries_handed_over_from_many_threads_are_all_on_the_disk_after_a_flush()
    {
        using var dir = new TempDir();
        var store = new MadeContentStore(dir.Path, BuildA);
        // Small entries in bursts, so the writer often runs dry between them.
        for (int burst = 0; burst < 20; burst++)
        {
            // Each entry holds its own burst and index, at most 19 and 9, so both fit in a byte
            // and an entry lost or swapped between threads shows up in the read.
            Parallel.For(0, 10, i => store.Write($"entry {burst} {i}", new byte[] { (byte)burst, (byte)i }));
            store.Flush();
            for (int i = 0; i < 10; i++) Assert.Equal(new[] { (byte)burst, (byte)i }, store.Read($"entry {burst} {i}"));
        }
    }

    [Fact]
    public void A_held_store_writes_nothing_until_it_is_released()
    {
        using var dir = new TempDir();
        var store = new MadeContentStore(dir.Path, BuildA);
        store.Hold();
        MadeContent.Texture(store, "grime", Paint);
        // A missing folder and an empty one both count as nothing written. The existence test
        // comes first because GetFiles throws on a missing directory.
        Assert.False(Directory.Exists(store.Folder) && Directory.GetFiles(store.Folder).Length > 0);
        store.Release();
        store.Flush();
        SameTexture(Paint(), MadeContent.Texture(new MadeContentStore(dir.Path, BuildA), "grime", Never<Texture2D>));
    }

    [Fact]
    public void Without_a_store_the_maker_is_called_every_time()
    {
        int made = 0;
        // With null for the store nothing is remembered between calls, even under the same key, so
        // two calls make the texture twice.
        MadeContent.Texture(null, "grime", () => { made++; return Paint(); });
        MadeContent.Texture(null, "grime", () => { made++; return Paint(); });
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_body_changed_in_any_shape_field_gets_another_fingerprint()
    {
        var a = Body();
        var b = Body().Add(SdfShape.Sphere(Vector3.Zero, 0.01f) with { Op = SdfOp.Paint });
        var c = new SdfBody();
        // Body() builds new shapes at each call, so == has to find the second shape by its values.
        // Only its blue changes, from 0.6 to 0.61, and that alone must alter the fingerprint.
        foreach (var s in Body().Shapes) c.Add(s == Body().Shapes[1] ? s with { Color = s.Color with { B = 0.61f } } : s);
        Assert.Equal(MadeContent.Fingerprint(a), MadeContent.Fingerprint(Body()));
        Assert.NotEqual(MadeContent.Fingerprint(a), MadeContent.Fingerprint(b));
        Assert.NotEqual(MadeContent.Fingerprint(a), MadeContent.Fingerprint(c));
    }
}
