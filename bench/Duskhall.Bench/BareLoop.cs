using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Figures;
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
        public bool DoubleSided;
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
    private readonly int[] _lampStorey;
    private readonly float[] _splits;
    private readonly int[] _chosen = new int[7];

    /// <summary>The moving renderers the game drew, in the order of the recorded matrices.</summary>
    public readonly List<MeshRenderer> Dynamic;
    public long DrawCalls;
    private readonly Chunk[] _dynamic;

    private readonly GpuResources _gpu;

    // The skinned figures: their program, and each frame the game's drawn figures as recorded
    // (level of detail, pieces, bone rows) so the bare loop bends the same meshes the same way.
    private readonly Shader _skinShader;
    private Raylib_cs.Material _skinMat;
    private readonly int _sCount, _sPos, _sCol, _sDir, _sCone, _sLit, _sEm, _sUv, _sView, _sBones, _sTri, _sRelief, _sSpec;
    private readonly List<SkinnedMeshRenderer> _figures;
    private readonly Figure[] _recorded;
    private readonly int _maxLamps;
    private RenderTexture2D _target;
    private readonly Shader _copy = LoadShaderFromMemory(null, RenderShaders.CopyFragment);

    private sealed class Figure
    {
        public bool Shown;
        public Aabb Bounds;
        public Raylib_cs.Mesh[] Body = [];
        public Chunk Look = new();
        public readonly List<(Raylib_cs.Mesh[] parts, Chunk look)> Pieces = new();
        public readonly Vector4[] Rows = new Vector4[RenderShaders.MaxBones * 3];
        public int RowCount;
        public float TriScale, Relief, Specular;
        public Raylib_cs.Texture2D ReliefTex;
    }

    /// <summary>Time spent submitting the last frame and presenting it (where the rasteriser finishes), stopwatch ticks.</summary>
    public long LastSubmit, LastPresent;

    /// <summary>Saves the next drawn frame to this PNG file.</summary>
    public string? Screenshot;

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
        // As many lights an object as the game gives (the quality level's), slot 0 the hand-held one.
        _maxLamps = Math.Clamp(scene.GetSystem<RenderSettings>().MaxLightsPerObject - 1, 0, 7);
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

        // The fixed lamps (a figure's own glow walks with it and is left out).
        _figures = scene.FindAll<SkinnedMeshRenderer>(includeInactive: true).ToList();
        var walking = new HashSet<GameObject>(_figures.Select(f => Root(f.GameObject)));
        _lamps = scene.FindAll<Light>().Where(l => l.IsLit && l.Type == LightType.Point && !walking.Contains(Root(l.GameObject))).ToList();
        _flash = flash;
        _lampPos = _lamps.Select(l => l.Transform.Position).ToArray();
        _lampRange = _lamps.Select(l => l.Range).ToArray();
        _splits = scene.GetSystem<RenderSettings>().StoreySplits;
        _lampStorey = _lamps.Select(l => l.KeepsToStorey ? LightPicker.StoreyAt(l.Transform.Position.Y, _splits) : LightPicker.AnyStorey).ToArray();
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

        _skinShader = LoadShaderFromMemory(RenderShaders.SkinnedVertex, RenderShaders.SkinnedFragment);
        _skinMat = LoadMaterialDefault();
        _skinMat.Shader = _skinShader;
        int L(string n) => GetShaderLocation(_skinShader, n);
        _sCount = L("lightCount"); _sPos = L("lightPos"); _sCol = L("lightCol"); _sDir = L("lightDir"); _sCone = L("lightCone");
        _sLit = L("lit"); _sEm = L("emission"); _sUv = L("uvTransform"); _sView = L("viewPos"); _sBones = L("bones");
        _sTri = L("triScale"); _sRelief = L("relief"); _sSpec = L("specular");
        SetShaderValue(_skinShader, L("ambient"), new Vector3(s.Ambient.R, s.Ambient.G, s.Ambient.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_skinShader, L("fogColor"), new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, 1), ShaderUniformDataType.Vec4);
        SetShaderValue(_skinShader, L("fogParams"), new Vector4(s.FogStart, s.FogEnd, s.FogDensity, mode), ShaderUniformDataType.Vec4);
        _recorded = _figures.Select(_ => new Figure()).ToArray();
    }

    private static GameObject Root(GameObject o)
    {
        var t = o.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    /// <summary>
    /// Notes how the game has just drawn each figure: shown or not, its level of detail and pieces
    /// for the camera's distance, its bones' rows. Call between the game's frame and <see cref="Draw"/>.
    /// </summary>
    public void RecordFigures(Vector3 camPos)
    {
        for (int i = 0; i < _figures.Count; i++)
        {
            var k = _figures[i];
            var f = _recorded[i];
            f.Shown = false;
            if (!k.IsShown) continue;
            var bounds = k.WorldBounds();
            float far = Vector3.Distance(bounds.Center, camPos);
            var lod = k.LodFor(far);
            if (lod == null) continue;
            var body = _gpu.Mesh(lod.Mesh, lod.Skin);
            if (body == null) continue;
            f.Shown = true;
            f.Bounds = bounds;
            f.Body = body.Parts;
            f.Look = Make([], k.Material!, k.ReceivesLight, _gpu);
            var skin = k.SkinMatrices();
            int n = Math.Min(skin.Length, RenderShaders.MaxBones);
            for (int b = 0; b < n; b++)
            {
                ref readonly var m = ref skin[b];
                f.Rows[b * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                f.Rows[b * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                f.Rows[b * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            f.RowCount = n * 3;
            bool relief = k.Relief != null && k.ReliefStrength > 0f && far <= k.ReliefDistance;
            f.TriScale = k.TextureScale; f.Relief = relief ? 0.004f * k.ReliefStrength : 0f; f.Specular = k.Specular;
            f.ReliefTex = relief ? _gpu.Texture(k.Relief) : default;
            f.Pieces.Clear();
            foreach (var p in k.Pieces)
                if (far <= p.MaxDistance && _gpu.Mesh(p.Mesh, p.Skin) is { } g) f.Pieces.Add((g.Parts, Make([], p.Material, k.ReceivesLight, _gpu)));
        }
    }

    private static Chunk Make(Raylib_cs.Mesh[] parts, Duskhall.Engine.Rendering.Material m, bool receives, GpuResources gpu)
    {
        var (r, g, b, a) = m.Color.ToBytes();
        return new Chunk
        {
            Parts = parts, Tex = gpu.Texture(m.Texture), Color = new Raylib_cs.Color(r, g, b, a),
            Uv = new Vector4(m.Tiling, m.Offset.X, m.Offset.Y), Lit = m.Unlit || !receives ? 0 : 1,
            Emission = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), Transparent = m.Transparent, DoubleSided = m.DoubleSided,
        };
    }

    /// <summary>Slot 0 is the hand-held light; the nearest lamps follow.</summary>
    private void ChooseLamps(Chunk k)
    {
        int n = LightPicker.ChooseNearest(k.Bounds, _lampPos, _lampRange, _chosen.AsSpan(0, _maxLamps), default, _lampStorey, _splits);
        for (int i = 0; i < n; i++)
        {
            var l = _lamps[_chosen[i]];
            k.Pos[i + 1] = new Vector4(_lampPos[_chosen[i]], 1f / (l.Range * l.Range));
            k.Col[i + 1] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 0);
        }
        k.Count = n + 1;
    }

    /// <summary>Draws one frame from a recorded pose; <paramref name="matrices"/> places the moving renderers (null: hidden).</summary>
    /// <remarks>
    /// With <paramref name="scale"/> under 1 the view is drawn into a picture that many times the
    /// window's size and copied over the window unblended, as the game's pixel budget does.
    /// </remarks>
    public void Draw(in FramePose pose, Camera cam, ReadOnlySpan<Matrix4x4?> matrices, float scale = 1f)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        int w = GetScreenWidth(), h = GetScreenHeight();
        int ww = w, wh = h;
        bool scaled = scale < 0.999f;
        if (scaled)
        {
            w = Math.Max(1, (int)(w * scale)); h = Math.Max(1, (int)(h * scale));
            if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_target.Id != 0) UnloadRenderTexture(_target);
                _target = LoadRenderTexture(w, h);
                SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
            BeginTextureMode(_target);
        }
        GlClear.ColorAndDepth(new Raylib_cs.Color((byte)(_clear.X * 255), (byte)(_clear.Y * 255), (byte)(_clear.Z * 255), (byte)255));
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
            if (pass == 0) DrawFigures(pose, flashOn, flashPos, flashCol);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedV);
        Rlgl.DisableDepthTest();
        if (scaled)
        {
            EndTextureMode();
            CopyUp(_copy, _target.Texture, w, h, ww, wh);
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Screenshot != null)
        {
            var img = LoadImageFromScreen();
            ExportImage(img, Screenshot);
            UnloadImage(img);
            Screenshot = null;
        }
        EndDrawing();
        LastSubmit = t1 - t0;
        LastPresent = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    /// <summary>
    /// The scaled path's fixed cost alone: a frame that clears a picture of the scaled size and
    /// copies it over the window unblended, as the game does, against one that only clears the
    /// window. Returns the median of each, milliseconds, over interleaved frames, and the mean
    /// processor time of each frame over all threads (the rasteriser's included), which moves far
    /// less with the machine's load.
    /// </summary>
    public static (double scaled, double plain, double scaledCpu, double plainCpu) BlitCost(float scale, int frames)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        int tw = Math.Max(1, (int)(w * scale)), th = Math.Max(1, (int)(h * scale));
        var target = LoadRenderTexture(tw, th);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var copy = LoadShaderFromMemory(null, RenderShaders.CopyFragment);
        var scaled = new double[frames];
        var plain = new double[frames];
        var sw = new System.Diagnostics.Stopwatch();
        double scaledCpu = 0, plainCpu = 0;
        for (int i = 0; i < frames; i++)
        {
            double c0 = CpuClock.Milliseconds;
            sw.Restart();
            BeginDrawing();
            BeginTextureMode(target);
            GlClear.ColorAndDepth(Raylib_cs.Color.DarkGray);
            EndTextureMode();
            CopyUp(copy, target.Texture, tw, th, w, h);
            EndDrawing();
            scaled[i] = sw.Elapsed.TotalMilliseconds;
            double c1 = CpuClock.Milliseconds;
            sw.Restart();
            BeginDrawing();
            GlClear.ColorAndDepth(Raylib_cs.Color.DarkGray);
            EndDrawing();
            plain[i] = sw.Elapsed.TotalMilliseconds;
            double c2 = CpuClock.Milliseconds;
            scaledCpu += c1 - c0;
            plainCpu += c2 - c1;
        }
        UnloadRenderTexture(target);
        UnloadShader(copy);
        return (Measure.Median(scaled), Measure.Median(plain), scaledCpu / frames, plainCpu / frames);
    }

    /// <summary>The game's copy of a scaled picture over the window: unblended, the texel alone.</summary>
    private static void CopyUp(Shader copy, Raylib_cs.Texture2D picture, int pw, int ph, int w, int h)
    {
        Rlgl.DisableColorBlend();
        BeginShaderMode(copy);
        DrawTexturePro(picture, new Rectangle(0, 0, pw, -ph), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void DrawFigures(in FramePose pose, bool flashOn, Vector4 flashPos, Vector4 flashCol)
    {
        SetShaderValue(_skinShader, _sView, pose.CamPos, ShaderUniformDataType.Vec3);
        SetShaderValueV(_skinShader, _sDir, _dir, ShaderUniformDataType.Vec4, 8);
        SetShaderValueV(_skinShader, _sCone, _cone, ShaderUniformDataType.Vec4, 8);
        foreach (var f in _recorded)
        {
            if (!f.Shown || !Visible(f.Bounds) || f.Bounds.DistanceSquared(pose.CamPos) > _fogCull2) continue;
            if (_occluders != null && _occluders.Hidden(f.Bounds, pose.CamPos)) continue;
            SetShaderValueV(_skinShader, _sBones, f.Rows.AsSpan(0, f.RowCount), ShaderUniformDataType.Vec4, f.RowCount);
            f.Look.Bounds = f.Bounds;
            if (f.Look.Lit == 1) ChooseLamps(f.Look);
            Skin(f.TriScale, f.Relief, f.Specular);
            RaylibRenderer.SetMapTexture(ref _skinMat, MaterialMapIndex.Normal, f.ReliefTex);
            DrawSkinned(f.Body, f.Look, flashOn, flashPos, flashCol);
            RaylibRenderer.SetMapTexture(ref _skinMat, MaterialMapIndex.Normal, default);
            if (f.Pieces.Count == 0) continue;
            Skin(1f, 0f, f.Specular + 0.3f);
            foreach (var (parts, look) in f.Pieces)
            {
                look.Bounds = f.Bounds;
                look.Count = f.Look.Count;
                Array.Copy(f.Look.Pos, look.Pos, 8); Array.Copy(f.Look.Col, look.Col, 8);
                DrawSkinned(parts, look, flashOn, flashPos, flashCol);
            }
        }
    }

    private void Skin(float tri, float relief, float specular)
    {
        SetShaderValue(_skinShader, _sTri, tri, ShaderUniformDataType.Float);
        SetShaderValue(_skinShader, _sRelief, relief, ShaderUniformDataType.Float);
        SetShaderValue(_skinShader, _sSpec, specular, ShaderUniformDataType.Float);
    }

    private void DrawSkinned(Raylib_cs.Mesh[] parts, Chunk c, bool flashOn, Vector4 flashPos, Vector4 flashCol)
    {
        if (c.Lit == 1) SendLights(_skinShader, _sCount, _sPos, _sCol, c, flashOn, flashPos, flashCol);
        SetShaderValue(_skinShader, _sLit, c.Lit, ShaderUniformDataType.Int);
        SetShaderValue(_skinShader, _sEm, c.Emission, ShaderUniformDataType.Vec3);
        SetShaderValue(_skinShader, _sUv, c.Uv, ShaderUniformDataType.Vec4);
        RaylibRenderer.SetAlbedo(ref _skinMat, c.Tex, c.Color);
        foreach (var p in parts) { DrawMesh(p, _skinMat, Matrix4x4.Identity); DrawCalls++; }
    }

    /// <summary>The chunk's lights; with the hand-held light off its slot is left out, as the game leaves it out.</summary>
    private static void SendLights(Shader shader, int locCount, int locPos, int locCol, Chunk c, bool flashOn, Vector4 flashPos, Vector4 flashCol)
    {
        c.Pos[0] = flashPos;
        c.Col[0] = flashCol;
        int from = flashOn ? 0 : 1, count = c.Count - from;
        SetShaderValue(shader, locCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        SetShaderValueV(shader, locPos, c.Pos.AsSpan(from, count), ShaderUniformDataType.Vec4, count);
        SetShaderValueV(shader, locCol, c.Col.AsSpan(from, count), ShaderUniformDataType.Vec4, count);
    }

    private void DrawChunk(Chunk c, bool flashOn, Vector4 flashPos, Vector4 flashCol, Matrix4x4? model = null)
    {
        if (c.Lit == 1) SendLights(_shader, _locCount, _locPos, _locCol, c, flashOn, flashPos, flashCol);
        SetShaderValue(_shader, _locLit, c.Lit, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _locEm, c.Emission, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locUv, c.Uv, ShaderUniformDataType.Vec4);
        RaylibRenderer.SetAlbedo(ref _mat, c.Tex, c.Color);
        var mm = model ?? Matrix4x4.Identity;
        // A material seen from both sides is drawn without culling its back faces, as the game draws it.
        if (c.DoubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var p in c.Parts) { DrawMesh(p, _mat, mm); DrawCalls++; }
        if (c.DoubleSided) Rlgl.EnableBackfaceCulling();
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
        _skinMat.Shader = default;
        UnloadShader(_skinShader);
        if (_target.Id != 0) UnloadRenderTexture(_target);
        UnloadShader(_copy);
        _gpu.Dispose();
    }
}
