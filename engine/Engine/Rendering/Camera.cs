using System.Numerics;

namespace Duskhall.Engine.Rendering;

public enum CameraClear { Color, DepthOnly, Nothing }

/// <summary>A viewport rectangle in 0..1 of the window (0,0 top left).</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// Draws the scene from its object's placement, looking along its forward axis. Active cameras
/// draw in order of <see cref="Depth"/> (lowest first) into the window or their render texture.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.05f;
    public float Far = 200f;
    public float Depth;
    public ViewRect Viewport = ViewRect.Full;
    public CameraClear Clear = CameraClear.Color;
    public Color ClearColor = new(0.02f, 0.02f, 0.025f);

    /// <summary>When set, the camera draws into this picture instead of the window.</summary>
    public RenderTexture? RenderTarget;

    public bool Orthographic;

    /// <summary>Half the view's height in world units for orthographic cameras.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask = -1;

    /// <summary>
    /// World to view in the engine's left-handed frame: the camera looks along +Z of view space,
    /// +X to its right, +Y up. Scale of the camera's object is ignored.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Sanitised field of view, near and far (bad values fall back to defaults).</summary>
    public (float fov, float near, float far) ClipValues()
    {
        float fov = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 60f;
        float near = float.IsFinite(Near) && Near > 0f ? Near : 0.05f;
        float far = float.IsFinite(Far) && Far > near ? Far : near + 1000f;
        return (fov, near, far);
    }

    /// <summary>
    /// View to clip space for OpenGL-style clip coordinates (depth -1..1), from left-handed view
    /// space where the camera looks along +Z. Row-vector convention (System.Numerics).
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!float.IsFinite(aspect) || aspect <= 0f) aspect = 1f;
        var (fov, near, far) = ClipValues();
        if (Orthographic)
        {
            float h = float.IsFinite(OrthographicSize) && OrthographicSize > 0 ? OrthographicSize : 5f;
            float w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        float f = 1f / MathF.Tan(fov * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Where a world point lands in the viewport: x, y in 0..1 (0,0 top left), z the distance along the view; null behind the camera.</summary>
    public Vector3? WorldToViewportPoint(Vector3 world, float aspect)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix(aspect));
        if (clip.W <= 1e-6f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3(x * 0.5f + 0.5f, 0.5f - y * 0.5f, v.Z);
    }
}
