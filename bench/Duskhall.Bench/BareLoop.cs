using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Duskhall.Engine.Rendering.Camera;

namespace Duskhall.Bench;

/// <summary>Where the camera and the hand-held light were in one recorded frame.</summary>
internal struct FramePose
{
    public Vector3 CamPos;
    public Quaternion CamRot;
    public Vector3 FlashPos;
    public Vector3 FlashDir;
    public bool FlashOn;
}

/// <summary>
/// The reference for the frame benchmark: the renderer's merged meshes and textures drawn with the
/// same shader and the same lights straight through raylib, with view culling and each chunk's
/// lamps chosen once up front; the moving meshes (hands, props) at the places recorded from the
/// game's run, lit by their nearest lamps. No scene, no components, no per-frame gathering.
/// </summary>
internal sealed class BareLoop : IDisposable
{
    private sealed class Chunk
    {
        public Raylib_cs.Mesh[] Parts = [];
        public Aabb Bounds;
        public Raylib_cs.Texture2D Tex;
        public Raylib_cs.Color Color;
        public Vector4 Uv;
        public int Lit;
        public Vector3 Emission;
        public bool Transparent;
        public readonly Vector4[] Pos = new Vector4[8], Col = new Vector4[8];
        public int Count;
        public ulong Own;
    }

    private readonly Shader _shader;
    private Raylib_cs.Material _mat;
    private readonly List<Chunk> _chunks = new();
    private readonly int _locCount, _locPos, _locCol, _locDir, _locCone, _locLit, _locEm, _locUv, _locView;
    private readonly Light? _flash;
    private readonly Vector4[] _dir = new Vector4[8], _cone = new Vector4[8];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector3 _clear;
    private readonly List<Light> _lamps;
    private readonly Vector3[] _lampPos;
    private readonly float[] _lampRange;
    private readonly int[] _chosen = new int[7];

    /// <summary>The moving renderers the game drew, in the order of the recorded matrices.</summary>
    public readonly List<MeshRenderer> Dynamic;
    public long DrawCalls;
    private readonly Chunk[] _dynamic;

    private readonly GpuResources _gpu;

    private readonly SlabOccluders? _occluders;
    private readonly float _fogCull2 = float.PositiveInfinity;
    private readonly bool _sort;
    private readonly float[] _keys;
    private readonly Chunk[] _order;

    /// <summary>
    /// With <paramref name="cullLikeGame"/> it skips what the fog swallows and what floors and
    /// ceilings hide and draws near to far, from the renderer's own figures (so both draw the same
    /// set); without, it draws whatever the view holds in the order of the chunks.
    /// </summary>
    public BareLoop(Scene scene, RaylibRenderer renderer, Light? flash, List<MeshRenderer> dynamic, Camera cam, bool cullLikeGame)
    {
        if (cullLikeGame)
        {
            _occluders = renderer.OcclusionCulling ? renderer.Batcher.Occluders : null;
            float f = renderer.FogCullDistance(cam);
            _fogCull2 = f * f;
            _sort = true;
        }
        // Its own device copies, so the renderer's clean-up of what it has not drawn lately never
        // takes a mesh from under it.
        _gpu = new GpuResources(scene.World.Log);
        _shader = LoadShaderFromMemory(RenderShaders.LitVertex, RenderShaders.LitFragment);
        _mat = LoadMaterialDefault();
        _mat.Shader = _shader;
        _locCount = GetShaderLocation(_shader, "lightCount");
        _locPos = GetShaderLocation(_shader, "lightPos");
        _locCol = GetShaderLocation(_shader, "lightCol");
        _locDir = GetShaderLocation(_shader, "lightDir");
        _locCone = GetShaderLocation(_shader, "lightCone");
        _locLit = GetShaderLocation(_shader, "lit");
        _locEm = GetShaderLocation(_shader, "emission");
        _locUv = GetShaderLocation(_shader, "uvTransform");
        _locView = GetShaderLocation(_shader, "viewPos");
        var s = scene.GetSystem<RenderSettings>();
        SetShaderValue(_shader, GetShaderLocation(_shader, "ambient"), new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, GetShaderLocation(_shader, "fogColor"), new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, 1), ShaderUniformDataType.Vec4);
        float mode = s.Fog switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 0f };
        SetShaderValue(_shader, GetShaderLocation(_shader, "fogParams"), new Vector4(s.FogStart, s.FogEnd, s.FogDensity, mode), ShaderUniformDataType.Vec4);
        _clear = new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B);

        _lamps = scene.FindAll<Light>().Where(l => l.IsLit && l.Type == LightType.Point).ToList();
        _flash = flash;
        _lampPos = _lamps.Select(l => l.Transform.Position).ToArray();
        _lampRange = _lamps.Select(l => l.Range).ToArray();
        var gpu = _gpu;
        foreach (var c in renderer.Batcher.Chunks)
        {
            var g = gpu.Mesh(c.Mesh);
            if (g == null) continue;
            var k = Make(g.Parts, c.Material, c.ReceivesLight, gpu);
            k.Bounds = c.Bounds;
            k.Own = c.OccluderLevels;
            ChooseLamps(k);
            _chunks.Add(k);
        }
        _keys = new float[_chunks.Count];
        _order = new Chunk[_chunks.Count];
        Dynamic = dynamic;
        _dynamic = dynamic.Select(r => Make(gpu.Mesh(r.Mesh!)?.Parts ?? [], r.Material!, r.ReceivesLight, gpu)).ToArray();
    }

    private static Chunk Make(Raylib_cs.Mesh[] parts, Duskhall.Engine.Rendering.Material m, bool receives, GpuResources gpu)
    {
        var (r, g, b, a) = m.Color.ToBytes();
        return new Chunk
        {
            Parts = parts, Tex = gpu.Texture(m.Texture), Color = new Raylib_cs.Color(r, g, b, a),
            Uv = new Vector4(m.Tiling, m.Offset.X, m.Offset.Y), Lit = m.Unlit || !receives ? 0 : 1,
            Emission = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), Transparent = m.Transparent,
        };
    }

    /// <summary>Slot 0 is the hand-held light; the nearest lamps follow.</summary>
    private void ChooseLamps(Chunk k)
    {
        int n = LightPicker.ChooseNearest(k.Bounds, _lampPos, _lampRange, _chosen);
        for (int i = 0; i < n; i++)
        {
            var l = _lamps[_chosen[i]];
            k.Pos[i + 1] = new Vector4(_lampPos[_chosen[i]], 1f / (l.Range * l.Range));
            k.Col[i + 1] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 0);
        }
        k.Count = n + 1;
    }

    /// <summary>Draws one frame from a recorded pose; <paramref name="matrices"/> places the moving renderers (null: hidden).</summary>
    public void Draw(in FramePose pose, Camera cam, ReadOnlySpan<Matrix4x4?> matrices)
    {
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color((byte)(_clear.X * 255), (byte)(_clear.Y * 255), (byte)(_clear.Z * 255), (byte)255));
        int w = GetScreenWidth(), h = GetScreenHeight();
        var world = Matrix4x4.CreateFromQuaternion(pose.CamRot) * Matrix4x4.CreateTranslation(pose.CamPos);
        Matrix4x4.Invert(world, out var view);
        var proj = cam.ProjectionMatrix(w / (float)h);
        Rlgl.DrawRenderBatchActive();
        var savedP = Rlgl.GetMatrixProjection();
        var savedV = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var m = view * proj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41); var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43); var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1; _planes[2] = c4 + c2; _planes[3] = c4 - c2; _planes[4] = c4 + c3; _planes[5] = c4 - c3;

        bool flashOn = pose.FlashOn && _flash != null;
        if (_flash != null)
        {
            float outer = MathF.Cos(_flash.SpotAngle * 0.5f * MathX.Deg2Rad), inner = MathF.Cos(_flash.InnerSpotAngle * 0.5f * MathX.Deg2Rad);
            _dir[0] = new Vector4(pose.FlashDir, outer);
            _cone[0] = new Vector4(inner, 0, 0, 0);
        }
        SetShaderValue(_shader, _locView, pose.CamPos, ShaderUniformDataType.Vec3);
        SetShaderValueV(_shader, _locDir, _dir, ShaderUniformDataType.Vec4, 8);
        SetShaderValueV(_shader, _locCone, _cone, ShaderUniformDataType.Vec4, 8);
        var flashPos = Vector4.Zero; var flashCol = Vector4.Zero;
        if (flashOn)
        {
            var fc = _flash!.Color;
            flashPos = new Vector4(pose.FlashPos, 1f / (_flash.Range * _flash.Range));
            flashCol = new Vector4(fc.R * _flash.Intensity, fc.G * _flash.Intensity, fc.B * _flash.Intensity, 1);
        }
        for (int pass = 0; pass < 2; pass++)
        {
            int n = 0;
            foreach (var c in _chunks)
            {
                if (c.Transparent != (pass == 1) || !Visible(c.Bounds)) continue;
                float d2 = c.Bounds.DistanceSquared(pose.CamPos);
                if (d2 > _fogCull2 || (_occluders != null && _occluders.Hidden(c.Bounds, pose.CamPos, c.Own))) continue;
                _keys[n] = d2;
                _order[n++] = c;
            }
            if (_sort && pass == 0) Array.Sort(_keys, _order, 0, n);
            for (int i = 0; i < n; i++) DrawChunk(_order[i], flashOn, flashPos, flashCol);
            if (pass == 0)
                for (int i = 0; i < _dynamic.Length && i < matrices.Length; i++)
                {
                    if (matrices[i] is not Matrix4x4 mm) continue;
                    var d = _dynamic[i];
                    d.Bounds = Dynamic[i].Mesh!.Bounds.Transform(mm);
                    if (!Visible(d.Bounds) || d.Bounds.DistanceSquared(pose.CamPos) > _fogCull2) continue;
                    if (_occluders != null && _occluders.Hidden(d.Bounds, pose.CamPos)) continue;
                    if (d.Lit == 1) ChooseLamps(d);
                    DrawChunk(d, flashOn, flashPos, flashCol, Matrix4x4.Transpose(mm));
                }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedV);
        Rlgl.DisableDepthTest();
        EndDrawing();
    }

    private void DrawChunk(Chunk c, bool flashOn, Vector4 flashPos, Vector4 flashCol, Matrix4x4? model = null)
    {
        if (c.Lit == 1)
        {
            c.Pos[0] = flashPos;
            c.Col[0] = flashCol;
            // With the hand-held light off, slot 0 stays and lights nothing.
            int count = c.Count;
            SetShaderValue(_shader, _locCount, count, ShaderUniformDataType.Int);
            SetShaderValueV(_shader, _locPos, c.Pos, ShaderUniformDataType.Vec4, count);
            SetShaderValueV(_shader, _locCol, c.Col, ShaderUniformDataType.Vec4, count);
        }
        SetShaderValue(_shader, _locLit, c.Lit, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _locEm, c.Emission, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locUv, c.Uv, ShaderUniformDataType.Vec4);
        RaylibRenderer.SetAlbedo(ref _mat, c.Tex, c.Color);
        var mm = model ?? Matrix4x4.Identity;
        foreach (var p in c.Parts) { DrawMesh(p, _mat, mm); DrawCalls++; }
    }

    private bool Visible(in Aabb b)
    {
        foreach (var p in _planes)
        {
            float x = p.X >= 0 ? b.Max.X : b.Min.X, y = p.Y >= 0 ? b.Max.Y : b.Min.Y, z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }

    public void Dispose()
    {
        _mat.Shader = default;
        UnloadShader(_shader);
        _gpu.Dispose();
    }
}
