using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Raylib;
using Duskhall.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Duskhall.Engine.Rendering.Camera;

namespace Duskhall.Bench;

/// <summary>
/// The reference for the frame benchmark: the renderer's merged meshes and textures drawn with the
/// same shader and the same lights straight through raylib, with view culling and each chunk's
/// lamps chosen once up front. No scene, no components, no per-frame gathering.
/// </summary>
internal sealed class BareLoop : IDisposable
{
    private readonly Shader _shader;
    private Raylib_cs.Material _mat;
    private readonly List<(Raylib_cs.Mesh[] parts, Aabb bounds, Raylib_cs.Texture2D tex, Raylib_cs.Color color, Vector4 uv, int lit, Vector3 emission, Vector4[] pos, Vector4[] col, int count)> _chunks = new();
    private readonly int _locCount, _locPos, _locCol, _locDir, _locCone, _locLit, _locEm, _locUv, _locView;
    private readonly Light _flash;
    private readonly Vector4[] _dir = new Vector4[8], _cone = new Vector4[8], _pos = new Vector4[8], _col = new Vector4[8];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector3 _clear;

    public BareLoop(Scene scene, RaylibRenderer renderer)
    {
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
        SetShaderValue(_shader, GetShaderLocation(_shader, "fogParams"), new Vector4(s.FogStart, s.FogEnd, s.FogDensity, 1), ShaderUniformDataType.Vec4);
        _clear = new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B);

        var lamps = scene.FindAll<Light>().Where(l => l.IsLit && l.Type == LightType.Point).ToList();
        _flash = scene.FindAll<Light>().First(l => l.Type == LightType.Spot);
        var gpu = renderer.Gpu!;
        var positions = lamps.Select(l => l.Transform.Position).ToArray();
        var ranges = lamps.Select(l => l.Range).ToArray();
        var chosen = new int[7];
        foreach (var c in renderer.Batcher.Chunks)
        {
            var g = gpu.Mesh(c.Mesh)!;
            int n = LightPicker.ChooseNearest(c.Bounds, positions, ranges, chosen);
            var pos = new Vector4[8]; var col = new Vector4[8];
            for (int i = 0; i < n; i++)
            {
                var l = lamps[chosen[i]];
                pos[i + 1] = new Vector4(positions[chosen[i]], 1f / (l.Range * l.Range));
                col[i + 1] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 0);
            }
            var (r, gg, b, a) = c.Material.Color.ToBytes();
            _chunks.Add((g.Parts, c.Bounds, gpu.Texture(c.Material.Texture), new Raylib_cs.Color(r, gg, b, a),
                new Vector4(c.Material.Tiling, c.Material.Offset.X, c.Material.Offset.Y), c.Material.Unlit ? 0 : 1,
                new Vector3(c.Material.Emission.R, c.Material.Emission.G, c.Material.Emission.B), pos, col, n + 1));
        }
    }

    public void Draw(Vector3 camPos, Quaternion camRot, Camera cam)
    {
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color((byte)(_clear.X * 255), (byte)(_clear.Y * 255), (byte)(_clear.Z * 255), (byte)255));
        int w = GetScreenWidth(), h = GetScreenHeight();
        var world = Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos);
        Matrix4x4.Invert(world, out var view);
        var proj = cam.ProjectionMatrix(w / (float)h);
        Rlgl.DrawRenderBatchActive();
        var savedP = Rlgl.GetMatrixProjection();
        var savedV = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        var m = view * proj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41); var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43); var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1; _planes[2] = c4 + c2; _planes[3] = c4 - c2; _planes[4] = c4 + c3; _planes[5] = c4 - c3;

        // The flashlight rides on the camera as in the game.
        var fl = _flash.Transform;
        var flashPos = Vector3.Transform(fl.LocalPosition, world);
        var flashDir = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, fl.LocalRotation), camRot);
        float outer = MathF.Cos(_flash.SpotAngle * 0.5f * MathX.Deg2Rad), inner = MathF.Cos(_flash.InnerSpotAngle * 0.5f * MathX.Deg2Rad);
        _dir[0] = new Vector4(flashDir, outer);
        _cone[0] = new Vector4(inner, 0, 0, 0);
        SetShaderValue(_shader, _locView, camPos, ShaderUniformDataType.Vec3);
        SetShaderValueV(_shader, _locDir, _dir, ShaderUniformDataType.Vec4, 8);
        SetShaderValueV(_shader, _locCone, _cone, ShaderUniformDataType.Vec4, 8);
        var fc = _flash.Color;
        foreach (var c in _chunks)
        {
            if (!Visible(c.bounds)) continue;
            c.pos[0] = new Vector4(flashPos, 1f / (_flash.Range * _flash.Range));
            c.col[0] = new Vector4(fc.R * _flash.Intensity, fc.G * _flash.Intensity, fc.B * _flash.Intensity, 1);
            SetShaderValue(_shader, _locCount, c.count, ShaderUniformDataType.Int);
            SetShaderValueV(_shader, _locPos, c.pos, ShaderUniformDataType.Vec4, c.count);
            SetShaderValueV(_shader, _locCol, c.col, ShaderUniformDataType.Vec4, c.count);
            SetShaderValue(_shader, _locLit, c.lit, ShaderUniformDataType.Int);
            SetShaderValue(_shader, _locEm, c.emission, ShaderUniformDataType.Vec3);
            SetShaderValue(_shader, _locUv, c.uv, ShaderUniformDataType.Vec4);
            RaylibRenderer.SetAlbedo(ref _mat, c.tex, c.color);
            foreach (var p in c.parts) DrawMesh(p, _mat, Matrix4x4.Identity);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedV);
        Rlgl.DisableDepthTest();
        EndDrawing();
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
    }
}
