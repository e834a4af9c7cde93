using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Euler angles in degrees, in the usual engine order: about z, then x, then y (roll, pitch, yaw),
/// which is also the order of <see cref="Quaternion.CreateFromYawPitchRoll"/>.
/// </summary>
internal static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>Angles in 0..360 that rebuild <paramref name="q"/>; at ±90° pitch the roll is taken as 0.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // With row vectors the rotation matrix is Rz·Rx·Ry: M32 = −sin(pitch), M31/M33 carry the yaw and M12/M22 the roll.
        var sinPitch = Math.Clamp(-m.M32, -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        return new Vector3(Normalize(pitch * RadToDeg), Normalize(yaw * RadToDeg), Normalize(roll * RadToDeg));
    }

    private static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        // Rounding noise just below a full turn means no turn at all.
        return d > 360f - 1e-3f ? 0f : d;
    }
}
