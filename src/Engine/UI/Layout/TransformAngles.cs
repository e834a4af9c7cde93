using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Euler angles in degrees for any transform, in the usual game-engine convention: the rotation turns
/// about z first, then x, then y; angles read back in [0, 360). UI rectangles only ever turn about z.
/// </summary>
public static class TransformAngles
{
    private const float DegToRad = MathF.PI / 180f;

    extension(Transform transform)
    {
        public Vector3 localEulerAngles
        {
            get => ToEuler(transform.localRotation);
            set
            {
                if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                {
                    PlatformLog.LogWarning($"[Transform] euler angles {value} on '{transform.name}' are not finite; ignored");
                    return;
                }
                transform.localRotation = FromEuler(value);
            }
        }
    }

    /// <summary>Roll (z) applied first, then pitch (x), then yaw (y).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Entries of the rotation matrix that the decomposition R = Ry * Rx * Rz needs.
        var r12 = 2f * (q.Y * q.Z - q.W * q.X);
        var r02 = 2f * (q.X * q.Z + q.W * q.Y);
        var r22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        var r10 = 2f * (q.X * q.Y + q.W * q.Z);
        var r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        var sinX = Math.Clamp(-r12, -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: only y ± z is defined; put it all on y.
            var r00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            var r20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }
        return new Vector3(Wrap(x / DegToRad), Wrap(y / DegToRad), Wrap(z / DegToRad));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Rounding can leave 359.99997 for what was 0.
        return d >= 359.9999f ? 0f : d;
    }
}
