using System.Numerics;

namespace Duskhall.Engine.Figures;

/// <summary>
/// Two-bone inverse kinematics (thigh and shin, upper arm and forearm): the joint bends towards a
/// pole so the end reaches the target; a target beyond reach gets the limb straightened towards it,
/// one too near the root gets the tightest bend the lengths allow.
/// </summary>
public static class TwoBoneIk
{
    /// <summary>Where the middle joint and the end go for a limb rooted at <paramref name="root"/>.</summary>
    public static (Vector3 mid, Vector3 end) Solve(Vector3 root, float upper, float lower, Vector3 target, Vector3 pole)
    {
        upper = MathF.Max(upper, 1e-5f); lower = MathF.Max(lower, 1e-5f);
        Vector3 to = target - root;
        float d = to.Length();
        Vector3 bendHint = pole - root;
        Vector3 dir = d > 1e-6f ? to / d : MathX.SafeNormalize(bendHint) is var b && b != Vector3.Zero ? b : -Vector3.UnitY;
        float reach = upper + lower;
        float dc = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-5f, reach);
        float cosA = Math.Clamp((upper * upper + dc * dc - lower * lower) / (2f * upper * dc), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 side = bendHint - dir * Vector3.Dot(bendHint, dir);
        if (side.LengthSquared() < 1e-10f)
        {
            side = Vector3.Cross(dir, Vector3.UnitX);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitZ);
        }
        side = Vector3.Normalize(side);
        Vector3 mid = root + dir * (cosA * upper) + side * (sinA * upper);
        return (mid, root + dir * dc);
    }

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="mid"/> (each the parent of the next) so
    /// that <paramref name="end"/> reaches the target, bending towards <paramref name="pole"/>.
    /// The bones keep their lengths; the end bone's own rotation is left to the caller.
    /// </summary>
    public static void Apply(Transform upper, Transform mid, Transform end, Vector3 target, Vector3 pole)
    {
        Vector3 a = upper.Position, b = mid.Position, c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        var (m, e) = Solve(a, l1, l2, target, pole);
        upper.Rotation = FromTo(b - a, m - a) * upper.Rotation;
        Vector3 b2 = mid.Position, c2 = end.Position;
        mid.Rotation = FromTo(c2 - b2, e - b2) * mid.Rotation;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        Vector3 f = from / lf, t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(f, t);
        var q = new Quaternion(c.X, c.Y, c.Z, 1f + dot);
        return Quaternion.Normalize(q);
    }
}
