using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Bench;

/// <summary>
/// Counts the level's lamps a camera sees: lit point lights inside the view, nearer than the fog's
/// end, with nothing solid between the eye and the lamp. Run over the walkable surface (a grid of
/// standing places, sixteen headings each) it finds where the most lamps are in view, to hold the
/// frame benchmark's walk against.
/// </summary>
internal sealed class LampSurvey
{
    private readonly Scene _scene;
    private readonly List<Vector3> _lamps;
    private readonly PhysicsWorld _physics;
    private readonly float _fogEnd;

    public LampSurvey(Scene scene)
    {
        _scene = scene;
        // The building's lamps: fixed lights (not the hand-held spot, not a figure's glow).
        _lamps = scene.FindAll<Light>().Where(l => l.IsLit && l.Type == LightType.Point && l.GameObject.Name.StartsWith("Lamp_", StringComparison.Ordinal))
            .Select(l => l.Transform.Position).ToList();
        _physics = scene.Physics();
        var s = scene.GetSystem<RenderSettings>();
        _fogEnd = s.Fog == FogMode.None ? float.PositiveInfinity : s.FogEnd;
    }

    public int LampCount => _lamps.Count;

    /// <summary>How high the eye is over the solid floor under it.</summary>
    public float EyeHeight(Vector3 eye) => _physics.Raycast(eye, -Vector3.UnitY, out var hit, 4f) ? hit.Distance : 1.6f;
    public bool Verbose;

    /// <summary>Lamps seen from an eye looking along a rotation through a view of this vertical field and shape.</summary>
    public int InView(Vector3 eye, Quaternion rotation, float fov, float aspect)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye), out var view);
        float ty = MathF.Tan(fov * MathX.Deg2Rad * 0.5f), tx = ty * aspect;
        int n = 0;
        foreach (var p in _lamps)
        {
            var v = Vector3.Transform(p, view);
            if (v.Z <= 0.05f || MathF.Abs(v.X) > v.Z * tx || MathF.Abs(v.Y) > v.Z * ty) continue;
            var d = p - eye;
            float dist = d.Length();
            if (dist > _fogEnd) continue;
            // The ray stops short of the lamp so its own fitting does not count as a wall.
            if (dist > 0.5f && _physics.Raycast(eye, d / dist, dist - 0.45f)) continue;
            n++;
        }
        return n;
    }

    /// <summary>The standing place and heading with the most lamps in view (the eye that high over the floor, level gaze, under a ceiling).</summary>
    public (int lamps, Vector3 eye, float yaw) Busiest(float fov, float aspect, float eyeHeight, float step = 1f)
    {
        var nav = _scene.GetSystem<NavigationSystem>().Mesh;
        if (nav == null) return (0, default, 0);
        var best = (lamps: -1, eye: Vector3.Zero, yaw: 0f);
        var seen = new HashSet<(int, int, int)>();
        for (float x = nav.BoundsMin.X; x <= nav.BoundsMax.X; x += step)
            for (float z = nav.BoundsMin.Z; z <= nav.BoundsMax.Z; z += step)
                for (float y = nav.BoundsMin.Y; y <= nav.BoundsMax.Y + 0.01f; y += 0.5f)
                {
                    if (!nav.SamplePosition(new Vector3(x, y, z), 0.3f, out var hit)) continue;
                    if (Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(x, z)) > 0.05f) continue;
                    // The solid floor there (the walkable surface lies within a few centimetres of it, or on a step).
                    if (!_physics.Raycast(hit.Position + Vector3.UnitY, -Vector3.UnitY, out var ground, 2f)) continue;
                    var eye = ground.Point + new Vector3(0, eyeHeight, 0);
                    // Indoors only: a ceiling overhead (the roof's top is walkable but out of reach).
                    if (!_physics.Raycast(eye, Vector3.UnitY, 3f)) continue;
                    if (!seen.Add(((int)MathF.Round(hit.Position.Y * 10), (int)MathF.Round(x * 10), (int)MathF.Round(z * 10)))) continue;
                    for (int k = 0; k < 16; k++)
                    {
                        float yaw = k * 22.5f;
                        int n = InView(eye, MathX.Euler(0, yaw, 0), fov, aspect);
                        if (n > best.lamps) best = (n, eye, yaw);
                        if (Verbose && n >= 4) Console.WriteLine($"  {n} lamps from {eye.X:0.0} {eye.Y:0.0} {eye.Z:0.0} heading {yaw:0}");
                    }
                }
        return best;
    }
}
