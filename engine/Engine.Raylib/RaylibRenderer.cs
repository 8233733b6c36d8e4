/*
 * Turns the components of a scene into one presented window frame per Render call. Render builds
 * the device state on first use, lets Gather sort the components into reusable lists, and has
 * DrawCamera cull and draw those lists for each camera before the overlays run. The drawing
 * methods pass much of their input through fields: the settings and light arrays come from
 * Gather's stage, while the planes, camera position and frame uniforms are set at the start of
 * DrawCamera, so DrawMesh relies on both having run. Skinned figures go through the same DrawMesh
 * after SwapProgram has exchanged the uniform fields. The calls reach the graphics device, so they
 * belong on the thread that owns raylib's window.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Duskhall.Engine.Rendering.Camera;
using Color = Duskhall.Engine.Color;
using Material = Duskhall.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Draws a scene through raylib: static geometry merged per cell and material and culled by the
/// view, a lit shader (ambient, the nearest lights per object, soft-edged spots, fog, emission),
/// cameras in depth order with viewports and render targets, outlines, particles and sprites, an
/// optional lower render scale or pixelated pass, then the overlay drawers and screenshots.
/// Each <see cref="Render"/> is one whole window frame (begin, draw, present).
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Log _log;
    private GpuResources? _gpu;
    /// <summary>
    /// Not readonly, because TakePrepared may replace it with the batcher that was merged while the
    /// scene was loading.
    /// </summary>
    private StaticBatcher _batcher = new();
    private Scene? _scene;
    private bool _ready;

    // Per-frame lists, reused.
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<OutlineHighlight> _outlines = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<SkinnedMeshRenderer> _skinned = new();
    /// <summary>
    /// Three vectors per bone, the rows of its 3x4 matrix. DrawSkinnedFigures cuts a longer
    /// skeleton off at MaxBones so that it fits.
    /// </summary>
    private readonly Vector4[] _boneRows = new Vector4[RenderShaders.MaxBones * 3];
    private readonly List<(float dist, MeshRenderer r)> _transparent = new();
    /// <summary>
    /// These four arrays run parallel to _lights and are refilled by Gather. They are usually
    /// longer than the list, so readers must slice them to _lights.Count or they pick up lights of
    /// an earlier frame.
    /// </summary>
    private Vector3[] _lightPositions = new Vector3[64];
    private float[] _lightRanges = new float[64];
    private bool[] _lightImportant = new bool[64];
    private int[] _lightStoreys = new int[64];
    /// <summary>
    /// Indices into _lights picked for the mesh being drawn. It is sliced to _maxLights, so the
    /// setting must not exceed RenderShaders.MaxLights or the slice throws.
    /// </summary>
    private readonly int[] _chosen = new int[RenderShaders.MaxLights];
    /// <summary>
    /// Squared distance and chunk index of the opaque chunks in view, sorted together. Only the
    /// entries filled by the current camera count.
    /// </summary>
    private float[] _sortKeys = new float[256];
    private int[] _sortOrder = new int[256];
    private readonly Vector4[] _uPos = new Vector4[RenderShaders.MaxLights];
    private readonly Vector4[] _uCol = new Vector4[RenderShaders.MaxLights];
    private readonly Vector4[] _uDir = new Vector4[RenderShaders.MaxLights];
    private readonly Vector4[] _uCone = new Vector4[RenderShaders.MaxLights];
    private (int order, int index, SpriteRenderer s)[] _spriteOrder = new (int, int, SpriteRenderer)[16];

    // Device state.
    private Shader _lit;
    private Shader _outline;
    private Shader _copy;
    /// <summary>
    /// One raylib material serves all the meshes. DrawMesh overwrites its albedo map before
    /// drawing, and Use keeps its shader equal to _lit.
    /// </summary>
    private Raylib_cs.Material _material;
    private int _locAmbient, _locEmission, _locViewPos, _locFogColor, _locFogParams, _locLit, _locLightCount;
    private int _locLightPos, _locLightCol, _locLightDir, _locLightCone, _locUv;
    private int _locOutlineTexel, _locOutlineWidth, _locOutlineColor;
    private int _locBones, _locTriScale, _locRelief, _locSpecular;
    private Shader _skinShader;
    // The lit program's and the skinned program's uniforms: the one in use sits in the fields the
    // drawing code reads (_lit, _loc*, _last*), the other is parked here until they swap.
    private LitProgram _parked;

    /// <summary>
    /// Uniform locations of one program together with the values last sent to it. The device keeps
    /// uniform values per program, so the remembered values must travel with the program or
    /// DrawMesh would skip an upload the other program still needs.
    /// </summary>
    private struct LitProgram
    {
        public Shader Shader;
        public int Ambient, Emission, ViewPos, FogColor, FogParams, Lit, LightCount, LightPos, LightCol, LightDir, LightCone, Uv;
        public int LastLightCount, LastLit;
        public Vector3 LastEmission;
        public Vector4 LastUv;
    }

    /// <summary>
    /// The remembered values start at -1, which no light count or lit flag takes, so the first draw
    /// with the program sends the real ones.
    /// </summary>
    private static LitProgram Locate(Shader s) => new()
    {
        Shader = s,
        Ambient = GetShaderLocation(s, "ambient"), Emission = GetShaderLocation(s, "emission"), ViewPos = GetShaderLocation(s, "viewPos"),
        FogColor = GetShaderLocation(s, "fogColor"), FogParams = GetShaderLocation(s, "fogParams"), Lit = GetShaderLocation(s, "lit"),
        LightCount = GetShaderLocation(s, "lightCount"), LightPos = GetShaderLocation(s, "lightPos"), LightCol = GetShaderLocation(s, "lightCol"),
        LightDir = GetShaderLocation(s, "lightDir"), LightCone = GetShaderLocation(s, "lightCone"), Uv = GetShaderLocation(s, "uvTransform"),
        LastLightCount = -1, LastLit = -1, LastEmission = new Vector3(-1), LastUv = new Vector4(-1),
    };

    /// <summary>
    /// Must copy the same fields that Use writes back. One missing from either side would keep the
    /// other program's value after a swap.
    /// </summary>
    private LitProgram InUse() => new()
    {
        Shader = _lit, Ambient = _locAmbient, Emission = _locEmission, ViewPos = _locViewPos, FogColor = _locFogColor, FogParams = _locFogParams,
        Lit = _locLit, LightCount = _locLightCount, LightPos = _locLightPos, LightCol = _locLightCol, LightDir = _locLightDir, LightCone = _locLightCone,
        Uv = _locUv, LastLightCount = _lastLightCount, LastLit = _lastLit, LastEmission = _lastEmission, LastUv = _lastUv,
    };

    /// <summary>
    /// Shader, locations and remembered values change together, and the material follows, since
    /// raylib draws a mesh with the shader its material holds.
    /// </summary>
    private void Use(in LitProgram p)
    {
        _lit = p.Shader;
        _locAmbient = p.Ambient; _locEmission = p.Emission; _locViewPos = p.ViewPos; _locFogColor = p.FogColor; _locFogParams = p.FogParams;
        _locLit = p.Lit; _locLightCount = p.LightCount; _locLightPos = p.LightPos; _locLightCol = p.LightCol; _locLightDir = p.LightDir;
        _locLightCone = p.LightCone; _locUv = p.Uv;
        _lastLightCount = p.LastLightCount; _lastLit = p.LastLit; _lastEmission = p.LastEmission; _lastUv = p.LastUv;
        _material.Shader = _lit;
    }

    /// <summary>
    /// Its own inverse: one call puts the skinned program in the fields, a second brings the lit
    /// one back with its remembered values intact.
    /// </summary>
    private void SwapProgram()
    {
        var now = InUse();
        Use(_parked);
        _parked = now;
    }
    private RenderTexture2D _sceneTarget;
    private RetroPass? _retro;
    /// <summary>
    /// Belongs to the plain lit shader and is not part of LitProgram, so it may be set only while
    /// that program is in use, as Render does.
    /// </summary>
    private int _locSnap;
    private RenderTexture2D _maskTarget;

    // Per-camera state.
    private readonly Vector4[] _planes = new Vector4[6];
    /// <summary>
    /// Camera position and axes of the camera being drawn, set in DrawCamera. Culling and fog
    /// measure from the position, and particle quads are spread along the axes.
    /// </summary>
    private Vector3 _camPos;
    private Vector3 _camRight, _camUp;
    private RenderSettings _settings = new();
    private int _maxLights;
    /// <summary>
    /// What DrawMesh last sent to the program in use, so that it can skip equal values. Whoever
    /// changes one of these uniforms by another route has to reset its field to -1.
    /// </summary>
    private int _lastLightCount = -1;
    private Vector3 _lastEmission = new(-1);
    private int _lastLit = -1;
    private Vector4 _lastUv = new(-1);
    /// <summary>
    /// The fog as last sent by SetFrameUniforms, kept so that DrawOutlines can put it back after
    /// drawing its mask without fog.
    /// </summary>
    private Vector4 _frameFogParams;

    /// <summary>
    /// Not null while a screenshot is waiting. Capture clears it when it takes the job.
    /// </summary>
    private string? _screenshotPath;
    private int _frameWidth, _frameHeight;

    /// <summary>Drawers run after the 3D picture, with the scene and the window's size (the user interface).</summary>
    public List<Action<Scene, int, int>> Overlays { get; } = new();

    /// <summary>
    /// The quality options' budget of shaded pixels for the 3D view, in millions (infinite for full
    /// resolution). The render scale follows it and the window's size each frame, under the scene's own.
    /// </summary>
    public float PixelBudget { get; set; } = float.PositiveInfinity;

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Draw calls and culled chunks of the last frame, for the benchmark and tests.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Lights given to the last frame's draws, summed over them.</summary>
    public int LightsBound { get; private set; }
    public int ChunksCulled { get; private set; }
    /// <summary>Of the culled chunks, those the fog swallows whole and those a floor or ceiling hides.</summary>
    public int ChunksFogged { get; private set; }
    public int ChunksOccluded { get; private set; }

    /// <summary>
    /// Where the last frame's time went, in stopwatch ticks: gathering the scene, submitting the
    /// 3D view (the skinned figures' share apart), the overlay drawers, and presenting (a software
    /// rasteriser finishes the frame's pixels there).
    /// </summary>
    public readonly record struct FrameSplit(long Gather, long Scene, long Skinned, long Overlays, long Present, long Device = 0);

    public FrameSplit LastSplit { get; private set; }

    /// <summary>Highlighted objects outlined in the last frame.</summary>
    public int OutlinesDrawn => _outlines.Count;
    /// <summary>
    /// Added up over the cameras of one frame, then taken out of the scene's share in LastSplit.
    /// </summary>
    private long _skinnedTicks;

    /// <summary>Skips what the level's floors and ceilings hide (on unless a test compares).</summary>
    public bool OcclusionCulling { get; set; } = true;
    public int ChunkCount => _batcher.Chunks.Count;

    /// <summary>Size in pixels of the last frame.</summary>
    public (int width, int height) FrameSize => (_frameWidth, _frameHeight);

    /// <summary>Raised with the path after a screenshot has been written (or failed: null).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    public RaylibRenderer(Log log) { _log = log; }

    internal StaticBatcher Batcher => _batcher;

    /// <summary>
    /// Maps is a pointer to native memory, so the write also shows through other copies of the same
    /// material struct.
    /// </summary>
    internal static unsafe void SetAlbedo(ref Raylib_cs.Material m, Raylib_cs.Texture2D tex, RColor color)
    {
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }
    internal static unsafe void SetMapTexture(ref Raylib_cs.Material m, MaterialMapIndex map, Raylib_cs.Texture2D tex) => m.Maps[(int)map].Texture = tex;
    internal GpuResources? Gpu => _gpu;

    /// <summary>Saves the next frame as a PNG file (before the user interface? no: the whole window).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public bool ScreenshotPending => _screenshotPath != null;

    /// <summary>The last captured frame as RGBA rows from the top, when <see cref="CaptureNext"/> was set.</summary>
    public byte[]? Captured { get; private set; }
    public bool CaptureNext { get; set; }

    /// <summary>
    /// Needs a ready window, as the shaders compile on its device. _ready is set last, so Render
    /// counts the renderer as usable only once the steps before it have succeeded.
    /// </summary>
    private unsafe void Init()
    {
        _gpu = new GpuResources(_log);
        _lit = LoadShaderFromMemory(RetroPass.WithVertexSnap(RenderShaders.LitVertex), RenderShaders.LitFragment);
        if (!IsShaderValid(_lit)) throw new InvalidOperationException("the lit shader did not compile (see the log)");
        // A null vertex source makes raylib use its own default vertex shader, which suits the
        // passes that only draw a textured rectangle.
        _outline = LoadShaderFromMemory(null, RenderShaders.OutlineFragment);
        _copy = LoadShaderFromMemory(null, RenderShaders.CopyFragment);
        _locOutlineTexel = GetShaderLocation(_outline, "texel");
        _locOutlineWidth = GetShaderLocation(_outline, "width");
        _locOutlineColor = GetShaderLocation(_outline, "outlineColor");
        _skinShader = LoadShaderFromMemory(RenderShaders.SkinnedVertex, RenderShaders.SkinnedFragment);
        if (!IsShaderValid(_skinShader)) throw new InvalidOperationException("the skinned shader did not compile (see the log)");
        _locBones = GetShaderLocation(_skinShader, "bones");
        _locTriScale = GetShaderLocation(_skinShader, "triScale");
        _locRelief = GetShaderLocation(_skinShader, "relief");
        _locSpecular = GetShaderLocation(_skinShader, "specular");
        // Has to come before Use below: Use writes the shader into _material, and loading the
        // default material afterwards would undo that.
        _material = LoadMaterialDefault();
        _locSnap = GetShaderLocation(_lit, "snapGrid");
        _retro = new RetroPass();
        // The skinned program is parked and the lit one goes into the fields. Between frames this
        // is the arrangement the rest of the class expects.
        _parked = Locate(_skinShader);
        Use(Locate(_lit));
        _ready = true;
    }

    public void Render(Scene scene)
    {
        if (!IsWindowReady()) return;
        if (!_ready) Init();
        var gpu = _gpu!;
        gpu.Frame = ++FrameCount;
        DrawCalls = 0;
        LightsBound = 0;
        ChunksCulled = 0; ChunksFogged = 0; ChunksOccluded = 0;
        bool newScene = scene != _scene;
        if (newScene)
        {
            // Either the prepared batcher takes over or the old scene's chunks are dropped. This
            // must happen before Gather, which starts reporting the new scene's static renderers.
            if (!TakePrepared(scene)) _batcher.Clear();
            _scene = scene;
        }
        // Read before Gather, which uses the storey splits to place the lights.
        _settings = scene.FindSystem<RenderSettings>() ?? DefaultSettings;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _skinnedTicks = 0;
        gpu.UploadTicks = 0;
        Gather(scene);
        // With no cameras the 3D part draws nothing and the window is cleared to black further
        // down, while the overlays still run.
        if (LoadingBehind(scene)) _cameras.Clear();
        // Comes after Gather has shown the batcher this frame's static renderers, and before a
        // camera reads its chunks.
        _batcher.Update();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        int w = GetScreenWidth(), h = GetScreenHeight();
        _frameWidth = w; _frameHeight = h;
        float scale = Math.Min(_settings.RenderScale, RenderBudget.ScaleFor(w, h, PixelBudget));
        int tw = w, th = h;
        bool offscreen = false;
        if (_settings.Pixelated)
        {
            // The width follows from the height at the window's aspect: 1920x1080 with a pixel
            // height of 270 gives 1920 * 270 / 1080 = 480. A pixel height at or above the window's
            // leaves the size alone, and then only a retro setting still calls for the offscreen
            // target.
            th = Math.Min(h, _settings.PixelHeight);
            tw = Math.Max(1, (int)MathF.Round(w * th / (float)Math.Max(1, h)));
            offscreen = th < h || _settings.Retro != null;
        }
        else if (scale < 0.999f)
        {
            // A scale of 0.5 turns 1280x720 into 640x360. The lower bound of 1 keeps a tiny window
            // or scale from asking for an empty target.
            tw = Math.Max(1, (int)(w * scale));
            th = Math.Max(1, (int)(h * scale));
            offscreen = true;
        }
        var retro = offscreen && _settings.Pixelated ? _settings.Retro : null;
        // The scaled picture is copied over the whole window without blending, so the window
        // itself needs no clearing first (at full size the cameras draw straight to the window).
        bool blitCovers = offscreen && retro == null;

        BeginDrawing();
        if (!blitCovers) GlClear.ColorAndDepth(RColor.Black);

        // Cameras that feed screens in the level draw first, then the window's cameras.
        SortCameras();
        // Runs while no other target is bound, because raylib's texture modes do not nest and
        // EndTextureMode goes back to the window.
        foreach (var cam in _cameras)
            if (cam.RenderTarget != null) DrawToTexture(cam);

        bool anyWindowCamera = false;
        // Sent after the render-target cameras and set back to zero after the copy below, so a
        // retro snap grid reaches the window's cameras but not the screens in the level.
        SetShaderValue(_lit, _locSnap, RetroPass.SnapGrid(retro, tw, th), ShaderUniformDataType.Vec2);
        if (offscreen)
        {
            EnsureTarget(ref _sceneTarget, tw, th, _settings.Pixelated);
            BeginTextureMode(_sceneTarget);
            GlClear.ColorAndDepth(RColor.Black);
        }
        foreach (var cam in _cameras)
        {
            if (cam.RenderTarget != null) continue;
            anyWindowCamera = true;
            // A null target tells DrawCamera that it draws straight to the window.
            DrawCamera(cam, tw, th, offscreen ? _sceneTarget : (RenderTexture2D?)null);
        }
        if (offscreen)
        {
            EndTextureMode();
            // Render textures keep their bottom row first, so the negative height turns the
            // picture upright.
            var src = new Rectangle(0, 0, tw, -th);
            if (retro != null) _retro!.Draw(retro, _sceneTarget, src, new Rectangle(0, 0, w, h));
            else
            {
                // The scene target's alpha must not blend with whatever the uncleared window
                // holds. EndShaderMode flushes the queued rectangle before blending is switched
                // back on.
                Rlgl.DisableColorBlend();
                BeginShaderMode(_copy);
                DrawTexturePro(_sceneTarget.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
                EndShaderMode();
                Rlgl.EnableColorBlend();
            }
            SetShaderValue(_lit, _locSnap, Vector2.Zero, ShaderUniformDataType.Vec2);
        }
        // Without a window camera nothing has painted the picture, so it is made black before the
        // overlays go on top.
        if (!anyWindowCamera) GlClear.ColorAndDepth(RColor.Black);

        // Sends out what raylib still has queued, so it is timed as part of the 3D view and does
        // not mix with the overlays' state.
        Rlgl.DrawRenderBatchActive();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var overlay in Overlays)
        {
            // An overlay that throws is logged and the next one still runs. The frame also goes on
            // to EndDrawing, which has to match BeginDrawing.
            try { overlay(scene, w, h); }
            catch (Exception e) { _log.Error($"overlay drawer threw {e.GetType().Name}: {e.Message}"); }
        }
        Rlgl.DrawRenderBatchActive();
        // Must sit after the flush, so the overlays' last shapes are in the pixels, and before
        // EndDrawing swaps the buffers.
        if (_screenshotPath != null || CaptureNext) Capture(w, h);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        EndDrawing();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The skinned figures are drawn between t1 and t2, so their ticks are subtracted from the
        // scene's share and reported apart.
        LastSplit = new FrameSplit(t1 - t0, t2 - t1 - _skinnedTicks, _skinnedTicks, t3 - t2, t4 - t3, gpu.UploadTicks);
        // A scene's pictures and meshes go with it: after the first frame of a new scene, what that
        // frame did not draw is freed; otherwise what has not been drawn for a while.
        // What was prepared for the scene before it showed stays while it lasts.
        if (newScene) { KeepPrepared(scene); gpu.Purge(0, targets: true); }
        else if (FrameCount % 300 == 0) { KeepPrepared(scene); gpu.Purge(600); }
    }

    private static readonly RenderSettings DefaultSettings = new();

    // ---- gathering ----

    private void Gather(Scene scene)
    {
        // The lists are emptied but keep their capacity, so a steady scene stops allocating after
        // its first frames.
        _cameras.Clear(); _lights.Clear(); _dynamic.Clear(); _outlines.Clear(); _particles.Clear(); _sprites.Clear(); _skinned.Clear();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            bool active = o.ActiveInHierarchy;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case MeshRenderer r:
                        // Static renderers go to the batcher even when inactive or not shown; the
                        // activity test applies to the moving ones.
                        if (r.Static) _batcher.See(r);
                        else if (active && r.IsShown) _dynamic.Add(r);
                        break;
                    case Light l when active && l.IsLit: _lights.Add(l); break;
                    case Camera c when active && c.IsActiveAndEnabled: _cameras.Add(c); break;
                    case OutlineHighlight h when active && h.Highlighted && h.IsActiveAndEnabled: _outlines.Add(h); break;
                    case ParticleSystem p when active && p.IsActiveAndEnabled && p.ParticleCount > 0: _particles.Add(p); break;
                    case SpriteRenderer s when active && s.IsShown: _sprites.Add(s); break;
                    case SkinnedMeshRenderer k:
                        // A figure's skins are meshed on a worker from the first frame its scene is drawn.
                        k.LodSource?.Prepare();
                        if (active && k.IsShown) _skinned.Add(k);
                        break;
                }
            }
        }
        // The four arrays grow together, at least doubling: 65 lights give 128 places, 200 lights
        // give 200. The old contents need no copying, since the loop below fills them anew.
        if (_lightPositions.Length < _lights.Count)
        {
            int n = Math.Max(_lights.Count, _lightPositions.Length * 2);
            _lightPositions = new Vector3[n]; _lightRanges = new float[n]; _lightImportant = new bool[n]; _lightStoreys = new int[n];
        }
        // A light that keeps to its storey is tagged with the one its height falls in, and others
        // get AnyStorey. Spots are marked important. LightPicker receives both when it chooses for
        // a mesh.
        var splits = _settings.StoreySplits;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            _lightPositions[i] = l.Transform.Position;
            _lightRanges[i] = l.Range;
            _lightImportant[i] = l.Type == LightType.Spot;
            _lightStoreys[i] = l.KeepsToStorey ? LightPicker.StoreyAt(_lightPositions[i].Y, splits) : LightPicker.AnyStorey;
        }
    }

    private void SortCameras()
    {
        // Insertion sort by depth: stable, no allocation, few cameras.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            // The strict comparison leaves cameras of equal depth in scene order. For depths 0, 2,
            // 1 the last moves the 2 up one place and stops behind the 0.
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    // ---- cameras ----

    private void DrawToTexture(Camera cam)
    {
        // The texture's own size decides the viewport and aspect here, not the window's.
        var target = _gpu!.Target(cam.RenderTarget!);
        BeginTextureMode(target);
        DrawCamera(cam, target.Texture.Width, target.Texture.Height, target);
        EndTextureMode();
    }

    /// <summary>
    /// Draws the gathered lists as one camera sees them. The given target must already be bound,
    /// null standing for the window, and it is bound again on return. The matrices are restored and
    /// the viewport is widened to the whole target, with the depth test left off for the 2D drawing
    /// that follows.
    /// </summary>
    private void DrawCamera(Camera cam, int targetW, int targetH, RenderTexture2D? target)
    {
        // The viewport is given in fractions from the top left, and a non-finite value falls back
        // to the full target. The start rounds down and the size rounds up, so two halves of an
        // 801 pixel target leave no gap: 0 to 401 and 400 to 801.
        var vp = cam.Viewport;
        float vx = Sane01(vp.X, 0), vy = Sane01(vp.Y, 0), vw = Sane01(vp.Width, 1), vh = Sane01(vp.Height, 1);
        int x = (int)(vx * targetW), y = (int)(vy * targetH);
        int pw = Math.Max(1, Math.Min(targetW - x, (int)MathF.Ceiling(vw * targetW)));
        int ph = Math.Max(1, Math.Min(targetH - y, (int)MathF.Ceiling(vh * targetH)));
        // The device counts rows from the bottom. On a target 600 high, a view at y = 0 with
        // height 300 starts at 600 - 0 - 300 = 300.
        int glY = targetH - y - ph;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, pw, ph);
        // A clear ignores the viewport but obeys the scissor, so this keeps one camera from wiping
        // the picture of another.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, pw, ph);
        // A clear mode other than these two leaves colour and depth as they are, so the camera
        // draws over what is already there.
        if (cam.Clear == CameraClear.Color)
        {
            var (r, g, b, a) = cam.ClearColor.ToBytes();
            GlClear.ColorAndDepth(new RColor(r, g, b, a));
        }
        else if (cam.Clear == CameraClear.DepthOnly)
            GlClear.DepthOnly();

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(pw / (float)ph);
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // System.Numerics multiplies row vectors from the left, while raylib expects the
        // transposed layout. DrawMesh does the same to the model matrix.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Must come before the first Visible call, which tests against these planes.
        ExtractPlanes(view * proj);
        _camPos = cam.Transform.Position;
        _camRight = cam.Transform.Right;
        _camUp = cam.Transform.Up;
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms();
        // Applied to moving renderers and skinned figures. Merged chunks, particles and sprites
        // are drawn without asking for a layer.
        int mask = cam.CullingMask;

        // Opaque: merged static chunks near to far (the depth test then spares the shading of what
        // lies behind), then moving renderers; transparent ones after, far to near. What the fog
        // swallows whole or a floor or ceiling hides is skipped.
        var chunks = _batcher.Chunks;
        var occluders = OcclusionCulling ? _batcher.Occluders : null;
        float fogCull = FogCullDistance(cam);
        // An infinite distance stays infinite when squared, and no finite distance exceeds it, so
        // the fog test then skips nothing.
        float fogCull2 = fogCull * fogCull;
        if (_sortKeys.Length < chunks.Count) { _sortKeys = new float[chunks.Count]; _sortOrder = new int[chunks.Count]; }
        int opaque = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!Visible(c.Bounds)) { ChunksCulled++; continue; }
            float d2 = c.Bounds.DistanceSquared(_camPos);
            if (d2 > fogCull2) { ChunksCulled++; ChunksFogged++; continue; }
            if (occluders != null && occluders.Hidden(c.Bounds, _camPos, c.OccluderLevels)) { ChunksCulled++; ChunksOccluded++; continue; }
            // Left for the later pass, but only after the tests above, so a hidden transparent
            // chunk is counted here once.
            if (c.Material.Transparent) continue;
            _sortKeys[opaque] = d2;
            _sortOrder[opaque++] = i;
        }
        // Sorts the chunk indices along with their squared distances: keys 25, 4 with chunks 0, 3
        // become 4, 25 with chunks 3, 0. Only the filled part of the arrays takes part.
        Array.Sort(_sortKeys, _sortOrder, 0, opaque);
        for (int k = 0; k < opaque; k++)
        {
            var c = chunks[_sortOrder[k]];
            // Merged vertices are already in world space, hence the identity matrix.
            DrawMesh(c.Mesh, Matrix4x4.Identity, c.Bounds, c.Material, c.ReceivesLight);
        }
        _transparent.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            // Only the low five bits of the layer count, so layer 33 tests bit 1.
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var m = r.Transform.LocalToWorld;
            var bounds = r.Mesh!.Bounds.Transform(m);
            if (!Visible(bounds) || bounds.DistanceSquared(_camPos) > fogCull2) continue;
            if (occluders != null && occluders.Hidden(bounds, _camPos)) continue;
            // Ordered by the distance to the middle of the box. The list is filled here and drawn
            // after the opaque things.
            if (r.Material!.Transparent) { _transparent.Add((Vector3.DistanceSquared(bounds.Center, _camPos), r)); continue; }
            DrawMesh(r.Mesh, m, bounds, r.Material, r.ReceivesLight);
        }
        DrawSkinned(mask, fogCull2, occluders);
        // These wait until opaque chunks, moving renderers and figures have filled the depth
        // buffer, so nearer ones hide them. The tests are those of the first loop again, this time
        // without touching the counters.
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.Material.Transparent && Visible(c.Bounds) && c.Bounds.DistanceSquared(_camPos) <= fogCull2 && (occluders == null || !occluders.Hidden(c.Bounds, _camPos, c.OccluderLevels)))
                DrawMesh(c.Mesh, Matrix4x4.Identity, c.Bounds, c.Material, c.ReceivesLight);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            // Transparent renderers still test depth but do not write it, so one pane cannot cut
            // away another drawn after it. EnableDepthMask below must follow, or later clears and
            // draws would leave the depth buffer unchanged.
            Rlgl.DisableDepthMask();
            BeginBlendMode(BlendMode.Alpha);
            foreach (var (_, r) in _transparent)
                DrawMesh(r.Mesh!, r.Transform.LocalToWorld, r.Mesh!.Bounds.Transform(r.Transform.LocalToWorld), r.Material!, r.ReceivesLight);
            EndBlendMode();
            Rlgl.EnableDepthMask();
        }

        DrawParticles();
        DrawSprites();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();

        // Both halves together mean that only cameras drawing to the window get outlines, directly
        // or through the scene target. A camera with its own RenderTarget gets none.
        if (_outlines.Count > 0 && target == null || (_outlines.Count > 0 && target != null && cam.RenderTarget == null))
            DrawOutlines(cam, view, proj, x, y, pw, ph, targetW, targetH, target);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Writes to whichever program sits in _lit, so it runs once per camera for the lit shader and
    /// again after DrawSkinned swaps. At the end the remembered values are reset, which makes the
    /// next DrawMesh send its own.
    /// </summary>
    private void SetFrameUniforms()
    {
        var s = _settings;
        SetVec3(_locAmbient, s.Ambient);
        var fc = s.FogColor;
        SetShaderValue(_lit, _locFogColor, new Vector4(fc.R, fc.G, fc.B, 1), ShaderUniformDataType.Vec4);
        float mode = s.Fog switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 0f };
        // Start, end, density, mode, in that order. Mode 0 means no fog, 1 linear and 2
        // exponential, and non-finite numbers become 0.
        _frameFogParams = new Vector4(San(s.FogStart), San(s.FogEnd), San(s.FogDensity), mode);
        SetShaderValue(_lit, _locFogParams, _frameFogParams, ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _locViewPos, _camPos, ShaderUniformDataType.Vec3);
        _maxLights = s.MaxLightsPerObject;
        _lastLightCount = -1; _lastLit = -1; _lastEmission = new Vector3(-1); _lastUv = new Vector4(-1);
    }

    private static float San(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Distance beyond which the fog paints everything in its own colour, when the camera clears
    /// to that colour too (so a thing there looks exactly like nothing); infinity otherwise.
    /// </summary>
    internal float FogCullDistance(Camera cam)
    {
        var s = _settings;
        if (cam.Clear != CameraClear.Color) return float.PositiveInfinity;
        // Compared as bytes, because a difference smaller than one step of 255 does not show on
        // the screen.
        var (fr, fg, fb, _) = s.FogColor.ToBytes();
        var (cr, cg, cb, _) = cam.ClearColor.ToBytes();
        if (fr != cr || fg != cg || fb != cb) return float.PositiveInfinity;
        switch (s.Fog)
        {
            case FogMode.Linear:
                float start = San(s.FogStart), end = San(s.FogEnd);
                // Fog from 10 to 40 gives 40.01, the margin keeping things right at the end from
                // being skipped. A range that is empty, reversed or ends at or before 0 switches
                // the culling off.
                return end > start && end > 0f ? end + 0.01f : float.PositiveInfinity;
            case FogMode.Exponential:
                // 1 - exp(-(density d)^2) within half a step of 255 of full fog.
                float density = San(s.FogDensity);
                // Solves exp(-(density d)^2) = 1/510 for d. The root of ln 510 is about 2.497, so
                // a density of 0.05 culls beyond about 49.9 units. A density near zero never gets
                // there.
                return density > 1e-6f ? MathF.Sqrt(MathF.Log(510f)) / density : float.PositiveInfinity;
            default:
                return float.PositiveInfinity;
        }
    }

    private void SetVec3(int loc, Color c) => SetShaderValue(_lit, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    // ---- skinned figures ----

    /// <summary>
    /// Figures bent by their bones: the level of detail for the camera's distance, the bones'
    /// matrices as rows for the vertex shader, the texture laid on by the bind pose and its relief.
    /// </summary>
    private unsafe void DrawSkinned(int mask, float fogCull2, SlabOccluders? occluders)
    {
        if (_skinned.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SwapProgram();
        SetFrameUniforms();
        // The finally puts the lit program back even when a figure throws; otherwise later meshes
        // would be drawn with the skinned shader's locations.
        try { DrawSkinnedFigures(mask, fogCull2, occluders); }
        finally { SwapProgram(); }
        _skinnedTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private unsafe void DrawSkinnedFigures(int mask, float fogCull2, SlabOccluders? occluders)
    {
        foreach (var k in _skinned)
        {
            if ((mask & (1 << (k.GameObject.Layer & 31))) == 0) continue;
            var bounds = k.WorldBounds();
            if (!Visible(bounds)) continue;
            // Culling uses the box's nearest point, so a figure reaching out of the fog is still
            // drawn.
            float d2 = bounds.DistanceSquared(_camPos);
            if (d2 > fogCull2) continue;
            if (occluders != null && occluders.Hidden(bounds, _camPos)) continue;
            // The level of detail goes by the distance to the figure's middle, not to its box's nearest corner.
            float far = Vector3.Distance(bounds.Center, _camPos);
            var lod = k.LodFor(far);
            if (lod == null) continue;
            var skin = k.SkinMatrices();
            int n = Math.Min(skin.Length, RenderShaders.MaxBones);
            for (int i = 0; i < n; i++)
            {
                ref readonly var m = ref skin[i];
                // Each row holds one column of the row-vector matrix, so a dot product with (x, y,
                // z, 1) gives one coordinate. A bone moved by 5 along X has M41 = 5 and the first
                // row (1, 0, 0, 5), which yields x + 5.
                _boneRows[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                _boneRows[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                _boneRows[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            SetShaderValueV(_skinShader, _locBones, _boneRows.AsSpan(0, n * 3), ShaderUniformDataType.Vec4, n * 3);
            // Relief needs a texture, a positive finite strength and a figure near enough.
            // Otherwise the strength sent is 0 and no relief texture is bound.
            bool relief = k.Relief != null && k.ReliefStrength > 0f && float.IsFinite(k.ReliefStrength) && far <= k.ReliefDistance;
            SkinUniforms(San(k.TextureScale), relief ? 0.004f * k.ReliefStrength : 0f, San(k.Specular));
            if (relief) _material.Maps[(int)MaterialMapIndex.Normal].Texture = _gpu!.Texture(k.Relief);
            // The bone matrices already place the vertices in the world, so the model matrix is
            // the identity.
            DrawMesh(lod.Mesh, Matrix4x4.Identity, bounds, k.Material!, k.ReceivesLight, lod.Skin);
            // The material is shared with the meshes drawn next, so the relief must not stay in
            // its slot.
            _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
            if (k.Pieces.Count > 0)
            {
                float dist = far;
                // The pieces use the bone matrices sent above but have no relief and a texture
                // scale of 1. Their shine is raised by 0.3, so a figure's 0.2 becomes 0.5.
                SkinUniforms(1f, 0f, San(k.Specular) + 0.3f);
                foreach (var piece in k.Pieces)
                    if (dist <= piece.MaxDistance) DrawMesh(piece.Mesh, Matrix4x4.Identity, bounds, piece.Material, k.ReceivesLight, piece.Skin);
            }
        }
    }

    /// <summary>
    /// These three uniforms exist for the skinned shader alone, so they go to _skinShader directly
    /// and have no remembered values.
    /// </summary>
    private void SkinUniforms(float scale, float relief, float specular)
    {
        SetShaderValue(_skinShader, _locTriScale, scale, ShaderUniformDataType.Float);
        SetShaderValue(_skinShader, _locRelief, relief, ShaderUniformDataType.Float);
        SetShaderValue(_skinShader, _locSpecular, specular, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Draws one mesh with the program in use: picks its lights, sends the uniforms that changed,
    /// fills the shared material and issues the parts. SetFrameUniforms must have run for this
    /// program first. The bounds are in world space and serve to choose the lights; culling is the
    /// caller's work.
    /// </summary>
    private unsafe void DrawMesh(Rendering.Mesh mesh, Matrix4x4 model, in Aabb bounds, Material mat, bool receivesLight, SkinWeights? skin = null)
    {
        var g = _gpu!.Mesh(mesh, skin);
        if (g == null) return;
        bool lit = !mat.Unlit && receivesLight;
        int count = 0;
        if (lit && _maxLights > 0)
        {
            // Fills _chosen with indices into _lights and returns how many. The length of the
            // slice caps the number at the scene's limit per object.
            count = LightPicker.ChooseNearest(bounds, _lightPositions.AsSpan(0, _lights.Count), _lightRanges.AsSpan(0, _lights.Count),
                _chosen.AsSpan(0, _maxLights), _lightImportant.AsSpan(0, _lights.Count), _lightStoreys.AsSpan(0, _lights.Count), _settings.StoreySplits);
            for (int i = 0; i < count; i++)
            {
                var l = _lights[_chosen[i]];
                var p = _lightPositions[_chosen[i]];
                float range = l.Range;
                // The fourth component carries 1 / range squared, so a range of 10 sends 0.01.
                _uPos[i] = new Vector4(p, 1f / (range * range));
                float k = l.Intensity;
                _uCol[i] = new Vector4(l.Color.R * k, l.Color.G * k, l.Color.B * k, l.Type == LightType.Spot ? 1f : 0f);
                if (l.Type == LightType.Spot)
                {
                    var d = l.Transform.Forward;
                    // The angles are full cone widths in degrees, so they are halved: 60 becomes
                    // 30 degrees, with a cosine of about 0.866. The clamp keeps the half angle
                    // below 90.
                    float outer = Math.Clamp(San(l.SpotAngle), 1f, 179f) * 0.5f * MathX.Deg2Rad;
                    float inner = Math.Clamp(San(l.InnerSpotAngle), 0f, 179f) * 0.5f * MathX.Deg2Rad;
                    // Holds the inner cone just inside the outer one, so their cosines differ. An
                    // inner angle of 80 in a cone of 60 becomes 29.97 degrees to a side.
                    inner = MathF.Min(inner, outer * 0.999f);
                    _uDir[i] = new Vector4(d, MathF.Cos(outer));
                    _uCone[i] = new Vector4(MathF.Cos(inner), 0, 0, 0);
                }
            }
            if (count > 0)
            {
                // The light arrays are sent for each lit mesh without comparing, as the choice
                // depends on the mesh. Only the first count entries go up.
                SetShaderValueV(_lit, _locLightPos, _uPos.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
                SetShaderValueV(_lit, _locLightCol, _uCol.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
                SetShaderValueV(_lit, _locLightDir, _uDir.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
                SetShaderValueV(_lit, _locLightCone, _uCone.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            }
        }
        LightsBound += count;
        // From here on a uniform is sent only when it differs from the last one, which spares a
        // call for runs of meshes with alike materials.
        if (count != _lastLightCount) { SetShaderValue(_lit, _locLightCount, count, ShaderUniformDataType.Int); _lastLightCount = count; }
        int litFlag = lit ? 1 : 0;
        if (litFlag != _lastLit) { SetShaderValue(_lit, _locLit, litFlag, ShaderUniformDataType.Int); _lastLit = litFlag; }
        var e = new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B);
        if (e != _lastEmission) { SetShaderValue(_lit, _locEmission, e, ShaderUniformDataType.Vec3); _lastEmission = e; }

        Raylib_cs.Texture2D tex;
        // Tiling in X and Y, offset in Z and W. When a live texture has no target on the device,
        // the material's ordinary texture is used.
        Vector4 uv = new(mat.Tiling.X, mat.Tiling.Y, mat.Offset.X, mat.Offset.Y);
        if (mat.LiveTexture != null && _gpu.TryTarget(mat.LiveTexture, out var live))
        {
            // Turns v into 1 - v after tiling and offset. With tiling 1 and offset 0 the second
            // pair becomes -1 and 1, so v = 0 reads row 1 and v = 1 reads row 0.
            tex = live.Texture;
            // A drawn picture has its first row at the bottom.
            uv = new Vector4(uv.X, -uv.Y, uv.Z, 1f - uv.W);
        }
        else tex = _gpu.Texture(mat.Texture);
        if (uv != _lastUv) { SetShaderValue(_lit, _locUv, uv, ShaderUniformDataType.Vec4); _lastUv = uv; }

        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        var (r, gg, b, a) = mat.Color.ToBytes();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(r, gg, b, a);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var rl = Matrix4x4.Transpose(model);
        // A mesh may consist of several device meshes. Each is a draw call of its own and is
        // counted as one.
        foreach (var part in g.Parts)
        {
            Raylib_cs.Raylib.DrawMesh(part, _material, rl);
            DrawCalls++;
        }
        // The passes around this one expect culling to be on, so it is only off for the length of
        // this mesh.
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    // ---- culling ----

    private void ExtractPlanes(Matrix4x4 m)
    {
        // The columns of the row-vector matrix give clip x, y, z and w. A point is inside when -w
        // <= x <= w, which makes w + x and w - x the left and right planes, and likewise for y and
        // z. The planes are not normalised, so only the sign of a distance means anything.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
    }

    private bool Visible(in Aabb b)
    {
        if (b.IsEmpty) return false;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // Picks the corner farthest along the plane's normal; if even that one is outside, so
            // is the whole box. For the plane x + 5 >= 0, a box with Max.X = -6 gives -1 and is
            // rejected. A box near an edge of the view may pass although it is not seen, which
            // costs a draw but loses nothing.
            float x = p.X >= 0 ? b.Max.X : b.Min.X;
            float y = p.Y >= 0 ? b.Max.Y : b.Min.Y;
            float z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }

    // ---- particles and sprites ----

    private void DrawParticles()
    {
        if (_particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Particles are still hidden by what stands in front of them, but they do not write depth
        // and so do not cut holes into each other.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in _particles)
        {
            BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_gpu!.White.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                float fog = _settings.FogAmount(Vector3.Distance(p.Position, _camPos));
                var (r, g, b, a) = p.Color.ToBytes();
                // Fog fades a particle out instead of tinting it, which also works for additive
                // ones: alpha 200 in fog of 0.25 becomes 150. At 0 the quad is skipped.
                a = (byte)(a * (1f - fog));
                if (a == 0) continue;
                // Half the size along the camera's right and up axes, so the quad faces the
                // viewer.
                Vector3 rx = _camRight * (p.Size * 0.5f), uy = _camUp * (p.Size * 0.5f);
                Rlgl.Color4ub(r, g, b, a);
                Quad(p.Position - rx - uy, p.Position + rx - uy, p.Position + rx + uy, p.Position - rx + uy, 0, 0, 1, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // The queue must be drawn before the blend mode changes for the next system.
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Only valid between Rlgl.Begin with quads and Rlgl.End. Texture and colour are whatever the
    /// caller has set.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float v0, float u1, float v1)
    {
        // Corners bottom-left, bottom-right, top-right, top-left; texture rows run from the top.
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawSprites()
    {
        if (_sprites.Count == 0) return;
        if (_spriteOrder.Length < _sprites.Count) _spriteOrder = new (int, int, SpriteRenderer)[_sprites.Count * 2];
        // Array.Sort is not stable, so the gathered position goes along as a tie-breaker. Sprites
        // of equal order then keep the same sequence from frame to frame and do not flicker.
        for (int i = 0; i < _sprites.Count; i++) _spriteOrder[i] = (_sprites[i].SortingOrder, i, _sprites[i]);
        Array.Sort(_spriteOrder, 0, _sprites.Count, SpriteComparer.Instance);
        Rlgl.DrawRenderBatchActive();
        // With the depth test off, sprites cover the 3D picture and their own order alone decides
        // which lies on top.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _spriteOrder[i].s;
            var sp = s.Sprite!;
            var tex = _gpu!.Texture(sp.Texture);
            Vector2 size = s.Size;
            var m = s.Transform.LocalToWorld;
            float hx = size.X * 0.5f, hy = size.Y * 0.5f;
            Vector3 a = Vector3.Transform(new Vector3(-hx, -hy, 0), m), b = Vector3.Transform(new Vector3(hx, -hy, 0), m);
            Vector3 c = Vector3.Transform(new Vector3(hx, hy, 0), m), d = Vector3.Transform(new Vector3(-hx, hy, 0), m);
            // Pixel positions in the sheet become fractions: X = 32 and a width of 16 in a 128
            // pixel texture give 0.25 to 0.375. Flipping swaps the two ends and leaves the corners
            // where they are.
            float u0 = sp.X / (float)sp.Texture.Width, u1 = (sp.X + sp.Width) / (float)sp.Texture.Width;
            float v0 = sp.Y / (float)sp.Texture.Height, v1 = (sp.Y + sp.Height) / (float)sp.Texture.Height;
            if (s.FlipX) (u0, u1) = (u1, u0);
            if (s.FlipY) (v0, v1) = (v1, v0);
            var (r, g, bb, aa) = s.Color.ToBytes();
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, bb, aa);
            Quad(a, b, c, d, u0, v0, u1, v1);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private sealed class SpriteComparer : IComparer<(int order, int index, SpriteRenderer s)>
    {
        public static readonly SpriteComparer Instance = new();
        public int Compare((int order, int index, SpriteRenderer s) x, (int order, int index, SpriteRenderer s) y) =>
            x.order != y.order ? x.order.CompareTo(y.order) : x.index.CompareTo(y.index);
    }

    // ---- outlines ----

    private void DrawOutlines(Camera cam, Matrix4x4 view, Matrix4x4 proj, int x, int y, int pw, int ph, int targetW, int targetH, RenderTexture2D? target)
    {
        // The first highlighted object sets width and colour for the whole pass. The width is
        // meant for 720 rows and grows with the target: 3 becomes 4.5 at 1080, and it does not
        // fall below one pixel.
        var first = _outlines[0];
        float width = MathF.Max(1f, Math.Clamp(San(first.Width), 0.5f, 32f) * targetH / 720f);
        // Only the screen rectangle around the highlighted objects is cleared, drawn and filtered:
        // a full-screen pass costs milliseconds on a software rasteriser.
        var bounds = Aabb.Empty;
        foreach (var h in _outlines) bounds = bounds.Encapsulate(TreeBounds(h.GameObject));
        if (bounds.IsEmpty || !Visible(bounds)) return;
        var (left, top, right, bottom) = ScreenRect(bounds, view * proj, x, y, pw, ph);
        // The line lies outside the silhouettes, so the rectangle needs room for it: a width of
        // 4.5 pads by 5 + 2 = 7 pixels. It is then cut to the camera's viewport.
        int pad = (int)MathF.Ceiling(width) + 2;
        left = Math.Max(x, left - pad); top = Math.Max(y, top - pad);
        right = Math.Min(x + pw, right + pad); bottom = Math.Min(y + ph, bottom + pad);
        if (right <= left || bottom <= top) return;
        int rw = right - left, rh = bottom - top, glY = targetH - bottom;

        EnsureTarget(ref _maskTarget, targetW, targetH, false);
        // raylib's texture modes do not nest, so the scene target is closed before the mask opens
        // and bound again afterwards.
        if (target != null) EndTextureMode();
        BeginTextureMode(_maskTarget);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(left, glY, rw, rh);
        GlClear.ColorAndDepth(RColor.Black);
        // BeginTextureMode has set a viewport and matrices for the whole mask, so the camera's own
        // are put in again for the silhouettes to line up with the picture.
        Rlgl.Viewport(x, targetH - y - ph, pw, ph);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Flat white silhouettes: unlit, no fog.
        SetShaderValue(_lit, _locFogParams, Vector4.Zero, ShaderUniformDataType.Vec4);
        // Makes the first silhouette send its own uniforms again.
        _lastLit = -1; _lastEmission = new Vector3(-1); _lastUv = new Vector4(-1); _lastLightCount = -1;
        bool any = false;
        // The |= operator always calls its right side, so the remaining objects are drawn after
        // the first success too.
        foreach (var h in _outlines) any |= DrawSilhouette(h.GameObject);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        EndTextureMode();
        SetShaderValue(_lit, _locFogParams, _frameFogParams, ShaderUniformDataType.Vec4);
        // Has to come before the early return, because DrawCamera expects its target to be bound.
        // It also brings back the pixel coordinates that the rectangle below is given in.
        if (target != null) BeginTextureMode(target.Value);
        if (!any) return;

        Rlgl.DisableDepthTest();
        SetShaderValue(_outline, _locOutlineTexel, new Vector2(1f / targetW, 1f / targetH), ShaderUniformDataType.Vec2);
        SetShaderValue(_outline, _locOutlineWidth, width, ShaderUniformDataType.Float);
        var oc = first.OutlineColor;
        SetShaderValue(_outline, _locOutlineColor, new Vector4(oc.R, oc.G, oc.B, oc.A), ShaderUniformDataType.Vec4);
        BeginShaderMode(_outline);
        BeginBlendMode(BlendMode.Alpha);
        // The mask's rows run from the bottom: take the matching band and flip it.
        DrawTexturePro(_maskTarget.Texture, new Rectangle(left, targetH - bottom, rw, -rh), new Rectangle(left, top, rw, rh), Vector2.Zero, 0, RColor.White);
        EndBlendMode();
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Pixel rectangle (top-left origin) covering a box; the whole viewport when it reaches behind the eye.</summary>
    private static (int left, int top, int right, int bottom) ScreenRect(in Aabb b, Matrix4x4 viewProj, int x, int y, int pw, int ph)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose minimum or maximum per axis: i = 5 takes Max.X, Min.Y
            // and Max.Z.
            var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
            // Dividing by a w near or below zero would mirror or blow up the point, so the whole
            // viewport is taken instead.
            if (c.W <= 1e-4f) return (x, y, x + pw, y + ph);
            float nx = c.X / c.W, ny = c.Y / c.W;
            minX = MathF.Min(minX, nx); maxX = MathF.Max(maxX, nx);
            minY = MathF.Min(minY, ny); maxY = MathF.Max(maxY, ny);
        }
        // Maps -1..1 to pixels, rounding outwards. With a width of 800, minX = -0.5 gives (-0.25 +
        // 0.5) * 800 = 200. Y is flipped, so the highest point gives the top row.
        int left = x + (int)MathF.Floor((Math.Clamp(minX, -1f, 1f) * 0.5f + 0.5f) * pw);
        int right = x + (int)MathF.Ceiling((Math.Clamp(maxX, -1f, 1f) * 0.5f + 0.5f) * pw);
        int top = y + (int)MathF.Floor((0.5f - Math.Clamp(maxY, -1f, 1f) * 0.5f) * ph);
        int bottom = y + (int)MathF.Ceiling((0.5f - Math.Clamp(minY, -1f, 1f) * 0.5f) * ph);
        return (left, top, right, bottom);
    }

    /// <summary>
    /// World box around an object and its descendants. An inactive object cuts off its whole
    /// branch. The test for a renderer has to match the one in DrawSilhouette, or the rectangle
    /// would clip what is drawn there.
    /// </summary>
    private static Aabb TreeBounds(GameObject o)
    {
        var b = Aabb.Empty;
        if (!o.ActiveInHierarchy) return b;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer r && r.Mesh != null && r.IsActiveAndEnabled && r.Visible) b = b.Encapsulate(r.WorldBounds);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) b = b.Encapsulate(TreeBounds(t.GetChild(i).GameObject));
        return b;
    }

    /// <summary>
    /// Draws the same tree into the mask and returns whether it drew anything, so DrawOutlines can
    /// skip the filter over an empty mask.
    /// </summary>
    private bool DrawSilhouette(GameObject o)
    {
        bool any = false;
        if (!o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || r.Mesh == null || !r.IsActiveAndEnabled || !r.Visible) continue;
            var m = r.Transform.LocalToWorld;
            DrawMesh(r.Mesh, m, r.Mesh.Bounds.Transform(m), SilhouetteMaterial, false);
            any = true;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) any |= DrawSilhouette(t.GetChild(i).GameObject);
        return any;
    }

    private static readonly Material SilhouetteMaterial = new(Color.White) { Unlit = true, DoubleSided = true, Name = "silhouette" };

    // ---- targets and screenshots ----

    private static void EnsureTarget(ref RenderTexture2D t, int w, int h, bool point)
    {
        // Id 0 means no target has been made yet. A new size replaces the texture, so nothing
        // drawn earlier carries over.
        if (t.Id != 0 && t.Texture.Width == w && t.Texture.Height == h) return;
        if (t.Id != 0) UnloadRenderTexture(t);
        t = LoadRenderTexture(w, h);
        SetTextureFilter(t.Texture, point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(t.Texture, TextureWrap.Clamp);
    }

    private unsafe void Capture(int w, int h)
    {
        // The framebuffer's size in pixels, which can differ from the window's size on a scaled
        // display.
        int rw = GetRenderWidth(), rh = GetRenderHeight();
        byte* px = Rlgl.ReadScreenPixels(rw, rh);
        var data = new byte[rw * rh * 4];
        Marshal.Copy((nint)px, data, 0, data.Length);
        // raylib allocated the pixels, so they go back through its own MemFree once copied.
        MemFree(px);
        // Blending leaves odd alpha values in the window, which would make the saved picture
        // partly see-through.
        for (int i = 3; i < data.Length; i += 4) data[i] = 255;
        if (CaptureNext) { Captured = data; CapturedSize = (rw, rh); CaptureNext = false; }
        if (_screenshotPath != null)
        {
            string path = _screenshotPath;
            // Cleared before writing, so a failure is not tried again each frame and a
            // ScreenshotTaken handler can ask for another.
            _screenshotPath = null;
            bool ok = false;
            string? why = null;
            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null) Directory.CreateDirectory(dir);
                // Pinned while the native exporter reads it. The Image only borrows the array and
                // must not be unloaded.
                fixed (byte* p = data)
                {
                    var img = new Image { Data = p, Width = rw, Height = rh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    ok = ExportImage(img, path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                why = e.Message;
            }
            // One line either way.
            if (ok) _log.Info($"screenshot saved to {path}");
            else _log.Error(why != null ? $"screenshot {path} could not be written: {why}" : $"screenshot {path} could not be written");
            ScreenshotTaken?.Invoke(path, ok);
        }
    }

    public (int width, int height) CapturedSize { get; private set; }

    /// <summary>
    /// Clamp would let NaN through, so values that are not finite are replaced first.
    /// </summary>
    private static float Sane01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    public void Dispose()
    {
        if (!_ready) return;
        _batcher.Clear();
        // The device objects went with the window if it is already closed, and unloading them then
        // would call into a missing context.
        if (IsWindowReady())
        {
            _gpu?.Dispose();
            if (_sceneTarget.Id != 0) UnloadRenderTexture(_sceneTarget);
            if (_maskTarget.Id != 0) UnloadRenderTexture(_maskTarget);
            UnloadShader(_outline);
            UnloadShader(_copy);
            // Takes the shader out of the shared material before it is unloaded, so no dead handle
            // stays behind in it.
            _material.Shader = default;
            UnloadShader(_lit);
            _retro?.Dispose();
            UnloadShader(_skinShader);
        }
        // Makes a second Dispose return at the top instead of unloading twice.
        _ready = false;
    }
}
