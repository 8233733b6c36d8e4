using System.Numerics;
using Duskhall.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// The old-console look of <see cref="RetroLook"/>: the lit shader's vertices snapped to a coarse
/// grid of the screen, and the low-resolution picture scaled up through a pass that cuts its
/// colours to a few levels with an ordered dither, each low-resolution pixel one cell of the dither.
/// </summary>
internal sealed class RetroPass : IDisposable
{
    /// <summary>Declares the snapping grid and snaps each vertex on it at the end of the vertex program.</summary>
    public static string WithVertexSnap(string vertexSource)
    {
        int version = vertexSource.IndexOf('\n');
        int end = vertexSource.LastIndexOf('}');
        if (version < 0 || end < version) throw new ArgumentException("the vertex program has no body to snap in", nameof(vertexSource));
        const string snap = """
                // Old-console wobble: the projected vertex lands on a grid of the screen (snapGrid
                // cells from the centre to an edge; 0 leaves it where it is).
                if (snapGrid.x > 0.0 && gl_Position.w > 0.0)
                {
                    vec2 ndc = gl_Position.xy / gl_Position.w;
                    gl_Position.xy = floor(ndc * snapGrid + 0.5) / snapGrid * gl_Position.w;
                }

            """;
        return vertexSource[..(version + 1)] + "uniform vec2 snapGrid;\n" + vertexSource[(version + 1)..end] + snap + vertexSource[end..];
    }

    public const string QuantiseFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform float levels;
        uniform int dither;
        out vec4 finalColor;
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
            vec2 px = floor(fragTexCoord * size);
            vec3 c = texture(texture0, (px + 0.5) / size).rgb;
            float steps = levels - 1.0;
            vec3 v = clamp(c, 0.0, 1.0) * steps;
            if (dither == 1)
            {
                int i = int(mod(px.y, 4.0)) * 4 + int(mod(px.x, 4.0));
                v += (bayer[i] + 0.5) / 16.0 - 0.5;
            }
            finalColor = vec4(clamp(floor(v + 0.5), 0.0, steps) / steps, 1.0);
        }
        """;

    private readonly Shader _quantise;
    private readonly int _locSize, _locLevels, _locDither;

    public RetroPass()
    {
        _quantise = LoadShaderFromMemory(null, QuantiseFragment);
        if (!IsShaderValid(_quantise)) throw new InvalidOperationException("the retro pass shader did not compile (see the log)");
        _locSize = GetShaderLocation(_quantise, "size");
        _locLevels = GetShaderLocation(_quantise, "levels");
        _locDither = GetShaderLocation(_quantise, "dither");
    }

    /// <summary>The snapping grid for a picture of a shape: half the cells across and down (ndc runs -1..1).</summary>
    public static Vector2 SnapGrid(RetroLook? look, int width, int height)
    {
        if (look == null || look.VertexSnap <= 0 || width <= 0 || height <= 0) return Vector2.Zero;
        float down = look.VertexSnap * 0.5f;
        return new Vector2(down * width / height, down);
    }

    /// <summary>Scales the low-resolution picture onto the window with its colours cut and dithered.</summary>
    public void Draw(RetroLook look, RenderTexture2D picture, Rectangle source, Rectangle target)
    {
        SetShaderValue(_quantise, _locSize, new Vector2(picture.Texture.Width, picture.Texture.Height), ShaderUniformDataType.Vec2);
        SetShaderValue(_quantise, _locLevels, (float)look.ColorLevels, ShaderUniformDataType.Float);
        SetShaderValue(_quantise, _locDither, look.Dither ? 1 : 0, ShaderUniformDataType.Int);
        BeginShaderMode(_quantise);
        DrawTexturePro(picture.Texture, source, target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
    }

    public void Dispose()
    {
        if (IsWindowReady()) UnloadShader(_quantise);
    }
}
