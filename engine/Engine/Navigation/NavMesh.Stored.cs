/*
 * Hashes the bake's inputs into a key, and turns a finished surface into bytes and back. ToBytes
 * writes a header (magic, version, key), then the grid origin and size, then each array as a count
 * followed by its raw memory. FromBytes reads the same sequence, checks that counts and indices
 * agree, and only then builds the mesh. Settings are not in the bytes, so the caller passes the
 * ones the key was made from.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Duskhall.Engine.Navigation;

/// <summary>A baked surface written to bytes and read back, so a level bakes once per machine.</summary>
public sealed partial class NavMesh
{
    private const string StoredMagic = "DUSKHALL-NAV";
    /// <summary>
    /// Goes into both the key and the header. The key also covers the sizes of Area and Link, but
    /// reordering their fields keeps the size, so such a change needs a new number here.
    /// </summary>
    private const int StoredVersion = 1;

    /// <summary>
    /// The key a stored surface is filed under: a hash of every triangle, the bake settings and the
    /// stored format, so any change to the level's geometry or to how it is baked misses.
    /// </summary>
    public static string KeyFor(IReadOnlyList<Vector3> triangles, NavBakeSettings settings)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes($"{StoredMagic} {StoredVersion} {Unsafe.SizeOf<Area>()} {Unsafe.SizeOf<Link>()} {settings}"));
        // Vertices are hashed in blocks: 10,000 of them go in as 4096, 4096 and 1808. The split
        // does not affect the hash, which depends only on the byte sequence.
        var buffer = new Vector3[Math.Min(4096, Math.Max(1, triangles.Count))];
        for (int i = 0; i < triangles.Count; i += buffer.Length)
        {
            int n = Math.Min(buffer.Length, triangles.Count - i);
            for (int k = 0; k < n; k++) buffer[k] = triangles[i + k];
            sha.AppendData(MemoryMarshal.AsBytes(buffer.AsSpan(0, n)));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>The surface as bytes, under its key (<see cref="KeyFor"/>).</summary>
    public byte[] ToBytes(string key)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // The order of these writes is the format: FromBytes must read the same fields in the
            // same order.
            w.Write(StoredMagic);
            w.Write(StoredVersion);
            w.Write(key);
            w.Write(_origin.X); w.Write(_origin.Y); w.Write(_origin.Z);
            w.Write(_nx); w.Write(_nz);
            Write(w, Areas);
            Write(w, Heights);
            Write(w, Links);
            w.Write(_landmarks);
            Write(w, _landmarkDist);
            Write(w, _areaSlack);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A surface read back from <see cref="ToBytes"/>; null when the bytes were stored under another
    /// key. Throws <see cref="InvalidDataException"/> for bytes that are not a stored surface.
    /// </summary>
    public static NavMesh? FromBytes(byte[] data, string key, NavBakeSettings settings)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (r.ReadString() != StoredMagic || r.ReadInt32() != StoredVersion) throw new InvalidDataException("not a stored walkable surface of this version");
            // Compared before any array is read, so a stale file costs only its header and gives
            // null rather than an exception.
            if (r.ReadString() != key) return null;
            var origin = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            int nx = r.ReadInt32(), nz = r.ReadInt32();
            var areas = Read<Area>(r);
            var heights = Read<float>(r);
            var links = Read<Link>(r);
            int landmarks = r.ReadInt32();
            var landmarkDist = Read<float>(r);
            var slack = Read<float>(r);
            // Landmark distances need one value per area and landmark, so 200 areas with 8
            // landmarks take 1600. Slack holds one value per area or is empty, and leftover bytes
            // are refused.
            if (nx <= 0 || nz <= 0 || areas.Length == 0 || landmarks < 0 || landmarkDist.Length != areas.Length * landmarks
                || (slack.Length != areas.Length && slack.Length != 0) || r.BaseStream.Position != data.Length)
                throw new InvalidDataException("the stored walkable surface does not add up");
            // The sums are done in long: W and H of 65536 each would multiply to 0 in int and
            // pass.
            foreach (var a in areas)
                if (a.W <= 0 || a.H <= 0 || a.HeightStart < 0 || a.HeightStart + (long)a.W * a.H > heights.Length
                    || a.LinkStart < 0 || a.LinkCount < 0 || a.LinkStart + (long)a.LinkCount > links.Length)
                    throw new InvalidDataException("a stored area reaches outside the surface");
            foreach (var l in links)
                if (l.To < 0 || l.To >= areas.Length) throw new InvalidDataException("a stored portal leads nowhere");
            var mesh = new NavMesh(settings, origin, nx, nz, areas, heights);
            mesh.SetLinks(links);
            // Buckets are not stored. They are rebuilt from the bounds the constructor worked out,
            // and NearestArea needs them.
            mesh.BuildBuckets();
            mesh._landmarks = landmarks;
            mesh._landmarkDist = landmarkDist;
            mesh._areaSlack = slack;
            return mesh;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the stored walkable surface is cut short"); }
    }

    private static void Write<T>(BinaryWriter w, T[] items) where T : unmanaged
    {
        w.Write(items.Length);
        w.Write(MemoryMarshal.AsBytes(items.AsSpan()));
    }

    private static T[] Read<T>(BinaryReader r) where T : unmanaged
    {
        int n = r.ReadInt32();
        // In long, because 100 million links of 52 bytes exceed int. Checking against the bytes
        // left comes before the allocation, so a corrupt count cannot ask for a huge array.
        long bytes = (long)n * Unsafe.SizeOf<T>();
        if (n < 0 || bytes > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a stored list is longer than the file");
        var items = new T[n];
        var span = MemoryMarshal.AsBytes(items.AsSpan());
        if (r.Read(span) != span.Length) throw new EndOfStreamException();
        return items;
    }
}
