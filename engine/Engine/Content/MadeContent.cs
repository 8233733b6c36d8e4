using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Content;

/// <summary>
/// Content made in code, read back from <see cref="MadeContentStore.Current"/> when an earlier run of
/// this build kept it, else made and handed to the store. What is read back is the same, value for
/// value, as what the maker makes: the key names everything the maker's result depends on besides the
/// build's own code (its name and its inputs), and the stored form keeps every value bit for bit.
/// Without a store the maker is simply called.
/// </summary>
public static class MadeContent
{
    public static Texture2D Texture(string key, Func<Texture2D> make) => Texture(MadeContentStore.Current, key, make);

    public static Mesh Mesh(string key, Func<Mesh> make) => Mesh(MadeContentStore.Current, key, make);

    public static FigureLod Lod(string key, Func<FigureLod> make) => Lod(MadeContentStore.Current, key, make);

    /// <summary>A sound made in code; one still being made when the maker returns (<see cref="AudioClip.Later"/>) is not kept.</summary>
    public static AudioClip Sound(string key, Func<AudioClip> make) => Sound(MadeContentStore.Current, key, make);

    internal static AudioClip Sound(MadeContentStore? store, string key, Func<AudioClip> make) =>
        Get(store, "sound " + key, make, WriteSound, ReadSound, c => c.IsReady);

    internal static Texture2D Texture(MadeContentStore? store, string key, Func<Texture2D> make) => Get(store, "texture " + key, make, WriteTexture, ReadTexture);

    internal static Mesh Mesh(MadeContentStore? store, string key, Func<Mesh> make) => Get(store, "mesh " + key, make, WriteMesh, ReadMesh);

    internal static FigureLod Lod(MadeContentStore? store, string key, Func<FigureLod> make) => Get(store, "lod " + key, make, WriteLod, ReadLod);

    private static T Get<T>(MadeContentStore? store, string key, Func<T> make, Action<Writer, T> write, Func<Reader, T> read, Func<T, bool>? keepable = null) where T : class
    {
        if (store == null) return make();
        if (Kept(store, key, read) is { } kept) return kept;
        var made = make();
        if (keepable == null || keepable(made)) Keep(store, key, made, write);
        return made;
    }

    /// <summary>What an earlier run kept under the key, or null when there is nothing this store can trust.</summary>
    private static T? Kept<T>(MadeContentStore? store, string key, Func<Reader, T> read) where T : class
    {
        if (store?.Lend(key) is not { } contents) return null;
        using var lent = contents;
        try
        {
            var r = new Reader(contents);
            var value = read(r);
            r.End();
            return value;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException)
        {
            store.Complain(key, $"its contents make no sense ({e.Message})");
            return null;
        }
    }

    /// <summary>Hands the item to the store's writer; <paramref name="worth"/>, asked on the writer's thread, may still decline it.</summary>
    private static void Keep<T>(MadeContentStore? store, string key, T made, Action<Writer, T> write, Func<bool>? worth = null) where T : class =>
        // Copied out by the writer thread when it comes to it: what is kept is never changed after it is made.
        store?.Write(key, () =>
        {
            if (worth != null && !worth()) return ReadOnlyMemory<byte>.Empty;
            var w = new Writer(SizeOf(made));
            write(w, made);
            return w.Written;
        });

    /// <summary>A decoded sound file kept by an earlier run under the key (see <see cref="KeepSound"/>), or null.</summary>
    internal static AudioClip? KeptSound(MadeContentStore? store, string key) => Kept(store, "sound " + key, ReadSound);

    /// <summary>
    /// Keeps a sound decoded from a file for later runs, as the clip keeps it. The clip may still be
    /// decoding on a worker: the writer waits for it, and keeps nothing when <paramref name="decoded"/>
    /// then says the file did not decode (a clip that plays silent is not worth keeping).
    /// </summary>
    internal static void KeepSound(MadeContentStore? store, string key, AudioClip clip, Func<bool> decoded) =>
        Keep(store, "sound " + key, clip, WriteSound, () =>
        {
            _ = clip.Store; // waits for the decoding
            return decoded();
        });

    /// <summary>
    /// A short fingerprint of a body of shapes (every field of every shape, bit for bit), for keys of
    /// content meshed from it.
    /// </summary>
    public static string Fingerprint(SdfBody body)
    {
        var w = new Writer();
        w.Float(body.Detail);
        w.Float(body.DetailScale);
        w.Int(body.Shapes.Count);
        foreach (var s in body.Shapes)
        {
            w.Int((int)s.Kind); w.Int((int)s.Op);
            w.Vec3(s.A); w.Vec3(s.B);
            w.Float(s.RadiusA); w.Float(s.RadiusB);
            w.Vec3(s.Radii);
            w.Float(s.Rotation.X); w.Float(s.Rotation.Y); w.Float(s.Rotation.Z); w.Float(s.Rotation.W);
            w.Float(s.Blend); w.Int(s.Bone);
            w.Float(s.Color.R); w.Float(s.Color.G); w.Float(s.Color.B); w.Float(s.Color.A);
            w.Float(s.Rag); w.Float(s.Falloff);
        }
        return Convert.ToHexStringLower(MadeContentStore.Hash(w.ToArray(), 16));
    }

    /// <summary>Floats as their exact bits, for keys.</summary>
    public static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    public static string Bits(Vector3 v) => $"{Bits(v.X)}{Bits(v.Y)}{Bits(v.Z)}";

    public static string Bits(Color c) => $"{Bits(c.R)}{Bits(c.G)}{Bits(c.B)}{Bits(c.A)}";

    /// <summary>About the size an item's stored form takes, so its buffer is made once.</summary>
    private static int SizeOf(object item) => item switch
    {
        Texture2D t => 64 + t.Name.Length * 3 + t.Pixels.Length,
        Mesh m => MeshSize(m),
        FigureLod l => MeshSize(l.Mesh) + 8 + l.Skin.Bones.Length + l.Skin.Weights.Length * 4 + 4,
        AudioClip c => 64 + c.Name.Length * 3 + (c.Store is AdpcmSamples packed ? (int)packed.Bytes + 12 : ((float[])c.Store).Length * 4),
        _ => 256,
    };

    private static int MeshSize(Mesh m) =>
        64 + m.Name.Length * 3 + m.Positions.Length * 12 + m.Normals.Length * 12 + m.Uvs.Length * 8 + m.Indices.Length * 4 + (m.Colors?.Length ?? 0) * 16;

    internal static void WriteSound(Writer w, AudioClip c)
    {
        w.String(c.Name); w.Int(c.Channels); w.Int(c.SampleRate);
        // As the clip keeps them: compressed for a long one, floats for a short one.
        if (c.Store is AdpcmSamples packed)
        {
            var (start, index, codes) = packed.Raw;
            w.Int(1); w.Int(packed.Frames); w.Array<short>(start); w.Array<byte>(index); w.Array<byte>(codes);
        }
        else { w.Int(0); w.Array<float>((float[])c.Store); }
    }

    internal static AudioClip ReadSound(Reader r)
    {
        string name = r.String();
        int channels = r.Int(), rate = r.Int();
        if (r.Int() != 0)
        {
            int frames = r.Int();
            var start = r.Array<short>();
            var index = r.Array<byte>();
            var codes = r.Array<byte>();
            return new AudioClip(name, new AdpcmSamples(channels, frames, start, index, codes), rate);
        }
        return new AudioClip(name, r.Array<float>(), channels, rate);
    }

    internal static void WriteTexture(Writer w, Texture2D t)
    {
        w.Int(t.Width); w.Int(t.Height); w.String(t.Name);
        w.Int(t.PointFilter ? 1 : 0); w.Int(t.Repeat ? 1 : 0); w.Int(t.Version);
        w.Array<byte>(t.Pixels);
    }

    internal static Texture2D ReadTexture(Reader r)
    {
        int width = r.Int(), height = r.Int();
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192) throw new InvalidDataException($"a texture of {width}x{height}");
        var t = new Texture2D(width, height) { Name = r.String(), PointFilter = r.Int() != 0, Repeat = r.Int() != 0 };
        int version = Version(r);
        // Straight into the texture: a copy of a few megabytes of pixels is garbage at the start.
        r.ArrayInto<byte>(t.Pixels, "the pixels do not fill the texture");
        for (int i = 0; i < version; i++) t.MarkChanged();
        return t;
    }

    internal static void WriteMesh(Writer w, Mesh m)
    {
        w.String(m.Name); w.Int(m.Version);
        w.Array<Vector3>(m.Positions); w.Array<Vector3>(m.Normals); w.Array<Vector2>(m.Uvs); w.Array<int>(m.Indices);
        w.Int(m.Colors == null ? 0 : 1);
        if (m.Colors != null) w.Array<Color>(m.Colors);
    }

    internal static Mesh ReadMesh(Reader r)
    {
        string name = r.String();
        int version = Version(r);
        var positions = r.Array<Vector3>(); var normals = r.Array<Vector3>(); var uvs = r.Array<Vector2>(); var indices = r.Array<int>();
        var colors = r.Int() != 0 ? r.Array<Color>() : null;
        // The mesh checks its own data (lengths, indices in range, finite values) and refuses what is wrong.
        var mesh = new Mesh(positions, normals, uvs, indices, colors, name);
        // The version as the maker left it (each change counted), so the renderer treats both alike.
        while (mesh.Version < version) mesh.MarkChanged();
        return mesh;
    }

    private static int Version(Reader r)
    {
        int v = r.Int();
        if (v is < 0 or > 64) throw new InvalidDataException($"a version of {v}");
        return v;
    }

    internal static void WriteLod(Writer w, FigureLod l)
    {
        WriteMesh(w, l.Mesh);
        w.Array<byte>(l.Skin.Bones); w.Array<float>(l.Skin.Weights);
        w.Float(l.MaxDistance);
    }

    internal static FigureLod ReadLod(Reader r)
    {
        var mesh = ReadMesh(r);
        var skin = new SkinWeights(r.Array<byte>(), r.Array<float>());
        if (skin.VertexCount != mesh.VertexCount) throw new InvalidDataException("the skin's weights do not match its vertices");
        return new FigureLod(mesh, skin, r.Float());
    }

    /// <summary>Little-endian values and arrays of plain values, in order.</summary>
    internal sealed class Writer(int capacity = 256)
    {
        private byte[] _buf = new byte[Math.Max(16, capacity)];
        private int _n;

        private Span<byte> Take(int count)
        {
            if (_n + count > _buf.Length) System.Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + count));
            var s = _buf.AsSpan(_n, count);
            _n += count;
            return s;
        }

        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void Vec3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }

        public void String(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            Int(bytes.Length);
            bytes.CopyTo(Take(bytes.Length));
        }

        public void Array<T>(ReadOnlySpan<T> values) where T : unmanaged
        {
            Int(values.Length);
            MemoryMarshal.AsBytes(values).CopyTo(Take(values.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>()));
        }

        public byte[] ToArray() => _buf.AsSpan(0, _n).ToArray();

        /// <summary>The bytes written, without a copy.</summary>
        public ReadOnlyMemory<byte> Written => _buf.AsMemory(0, _n);
    }

    /// <summary>Reads what <see cref="Writer"/> wrote, from an entry's contents.</summary>
    internal sealed class Reader(MadeContentStore.EntryContents contents)
    {
        private int _at;

        private ReadOnlySpan<byte> Data => contents.Span;

        private ReadOnlySpan<byte> Take(long count)
        {
            var data = Data;
            if (count < 0 || _at + count > data.Length) throw new InvalidDataException("it ends early");
            var s = data.Slice(_at, (int)count);
            _at += (int)count;
            return s;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string String() => Encoding.UTF8.GetString(Take(Int()));

        public T[] Array<T>() where T : unmanaged
        {
            int count = Int();
            return MemoryMarshal.Cast<byte, T>(Take((long)count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>())).ToArray();
        }

        /// <summary>An array written by <see cref="Writer.Array{T}"/> read into one of the same length.</summary>
        public void ArrayInto<T>(Span<T> into, string mismatch) where T : unmanaged
        {
            if (Int() != into.Length) throw new InvalidDataException(mismatch);
            MemoryMarshal.Cast<byte, T>(Take((long)into.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>())).CopyTo(into);
        }

        public void End()
        {
            int length = Data.Length;
            if (_at != length) throw new InvalidDataException($"{length - _at} bytes are left over");
        }
    }
}
