using System.Numerics;
using Headcount.Engine;

namespace Headcount.Desktop.Render;

/// <summary>The poses a humanoid can be drawn in; an animator state names its pose by key (<see cref="PoseReader"/>).</summary>
public enum PoseState { Idle, Run, Dance, Attack1, Attack2, Attack3, Death, Panic, Lose, BackAway, Flee }

/// <summary>
/// The low-poly humanoid: six parts (legs, torso, head, arms) of about 80 triangles in all, 1.8
/// tall with its feet at the origin, facing +z. Each state is a pose worked out from the clock,
/// so every follower of a crowd can be drawn with the same six meshes, one instanced call per part.
/// </summary>
public static class Humanoid
{
    public const int PartCount = 6;
    public const int LegL = 0, LegR = 1, Torso = 2, Head = 3, ArmL = 4, ArmR = 5;

    private const float HipY = 0.8f, HipX = 0.13f, ShoulderY = 0.52f, ShoulderX = 0.34f, NeckY = 0.62f;

    /// <summary>The part meshes, each with its pivot (hip, shoulder, waist, neck) at its origin.</summary>
    public static MeshData[] BuildParts() => new[]
    {
        Shapes.Cuboid("Humanoid.LegL", new Vector3(-0.11f, -0.8f, -0.12f), new Vector3(0.11f, 0.02f, 0.12f)),
        Shapes.Cuboid("Humanoid.LegR", new Vector3(-0.11f, -0.8f, -0.12f), new Vector3(0.11f, 0.02f, 0.12f)),
        Shapes.Cuboid("Humanoid.Torso", new Vector3(-0.27f, -0.04f, -0.16f), new Vector3(0.27f, 0.62f, 0.16f)),
        Shapes.Icosahedron("Humanoid.Head", 0.22f),
        Shapes.Cuboid("Humanoid.ArmL", new Vector3(-0.08f, -0.58f, -0.08f), new Vector3(0.08f, 0.04f, 0.08f)),
        Shapes.Cuboid("Humanoid.ArmR", new Vector3(-0.08f, -0.58f, -0.08f), new Vector3(0.08f, 0.04f, 0.08f)),
    };

    /// <summary>Shade of each part relative to the body colour: darker legs, a lighter face.</summary>
    public static Vector3 PartColor(int part, Vector3 body) => part switch
    {
        LegL or LegR => body * 0.62f,
        Head => Vector3.Lerp(body, new Vector3(1f, 0.86f, 0.72f), 0.55f),
        ArmL or ArmR => body * 0.9f,
        _ => body,
    };

    private static Quaternion Rot(float x, float y = 0, float z = 0) => Maths.Euler(x, y, z);

    /// <summary>
    /// The local matrix of every part (row-vector, the game's frame) for a state, <paramref name="t"/>
    /// seconds into it. Angles about x: positive tips the top of a part forward, so a hanging limb
    /// swings forward with a negative angle.
    /// </summary>
    public static void Pose(PoseState state, float t, Span<Matrix4x4> parts)
    {
        float TwoPi = MathF.PI * 2;
        Vector3 root = Vector3.Zero;                 // whole body offset (bob, sinking)
        Quaternion body = Quaternion.Identity;       // whole body turn, about the feet
        Quaternion torso = Quaternion.Identity, head = Quaternion.Identity;
        Quaternion armL = Rot(0, 0, -6), armR = Rot(0, 0, 6), legL = Quaternion.Identity, legR = Quaternion.Identity;
        float hipDrop = 0;

        switch (state)
        {
            case PoseState.Idle:
            {
                float b = MathF.Sin(t * TwoPi * 0.5f);
                root.Y = b * 0.01f;
                torso = Rot(b * 2);
                armL = Rot(0, 0, -6 - b * 3); armR = Rot(0, 0, 6 + b * 3);
                break;
            }
            case PoseState.Run:
            {
                float p = t * TwoPi * 1.7f, s = MathF.Sin(p);
                root.Y = MathF.Abs(MathF.Cos(p)) * 0.07f;
                torso = Rot(12, s * 8);
                legL = Rot(s * 42); legR = Rot(-s * 42);
                armL = Rot(-s * 50, 0, -8); armR = Rot(s * 50, 0, 8);
                head = Rot(-8);
                break;
            }
            case PoseState.Dance:
            {
                float p = t * TwoPi * 1.1f, s = MathF.Sin(p), c = MathF.Cos(p * 2);
                root.Y = MathF.Abs(c) * 0.1f;
                body = Rot(0, t * 90f);
                torso = Rot(0, 0, s * 12);
                head = Rot(0, 0, -s * 15);
                armL = Rot(0, 0, -150 - s * 25); armR = Rot(0, 0, 150 - s * 25);
                legL = Rot(0, 0, -8 + s * 8); legR = Rot(0, 0, 8 + s * 8);
                break;
            }
            case PoseState.Attack1:
            {
                // right jab, over and over
                float k = Punch(t, 0.55f);
                torso = Rot(6, -20 * k);
                armR = Rot(-95 * k - 20, 0, 6);
                armL = Rot(-40, 0, -20);
                legL = Rot(-15); legR = Rot(15);
                break;
            }
            case PoseState.Attack2:
            {
                // high kick with the right leg, arms out for balance
                float k = Punch(t, 0.7f);
                legR = Rot(-100 * k);
                torso = Rot(-15 * k);
                armL = Rot(0, 0, -70); armR = Rot(0, 0, 70);
                break;
            }
            case PoseState.Attack3:
            {
                // both fists raised over the head, then brought down
                float k = Punch(t, 0.8f);
                float arms = Maths.Lerp(-175, -45, k);
                armL = Rot(arms, 0, -8); armR = Rot(arms, 0, 8);
                torso = Rot(Maths.Lerp(-12, 28, k));
                legL = Rot(-12); legR = Rot(12);
                hipDrop = 0.08f * k;
                break;
            }
            case PoseState.Death:
            {
                // flat on the back, arms flung out
                body = Rot(-90);
                root = new Vector3(0, 0.17f, -0.05f);
                armL = Rot(0, 0, -75); armR = Rot(0, 0, 75);
                legL = Rot(0, 0, -10); legR = Rot(0, 0, 10);
                head = Rot(0, 0, 20);
                break;
            }
            case PoseState.Panic:
            {
                // hands flailing over the head, stamping on the spot, head shaking
                float p = t * TwoPi * 3.2f, s = MathF.Sin(p);
                root.Y = MathF.Abs(s) * 0.05f;
                armL = Rot(0, 0, -150 + s * 30); armR = Rot(0, 0, 150 + s * 30);
                legL = Rot(s * 20); legR = Rot(-s * 20);
                head = Rot(0, MathF.Sin(p * 0.5f) * 35);
                torso = Rot(-6, 0, s * 5);
                break;
            }
            case PoseState.Lose:
            {
                // sitting slumped, head hung
                float b = MathF.Sin(t * TwoPi * 0.4f);
                hipDrop = 0.42f;
                legL = Rot(-80, 0, -10); legR = Rot(-80, 0, 10);
                torso = Rot(38 + b * 3);
                head = Rot(35);
                armL = Rot(-25, 0, -4); armR = Rot(-25, 0, 4);
                break;
            }
            case PoseState.BackAway:
            {
                // stepping backwards slowly, hands up in front
                float p = -t * TwoPi * 0.9f, s = MathF.Sin(p);
                root.Y = MathF.Abs(MathF.Cos(p)) * 0.03f;
                torso = Rot(-12);
                head = Rot(-6);
                legL = Rot(s * 22); legR = Rot(-s * 22);
                armL = Rot(-80 + s * 6, 0, -18); armR = Rot(-80 - s * 6, 0, 18);
                break;
            }
            case PoseState.Flee:
            {
                // flat-out sprint, arms thrown up behind, looking back over the shoulder
                float p = t * TwoPi * 2.4f, s = MathF.Sin(p);
                root.Y = MathF.Abs(MathF.Cos(p)) * 0.09f;
                torso = Rot(28, s * 6);
                head = Rot(-20, 55);
                legL = Rot(s * 60); legR = Rot(-s * 60);
                armL = Rot(150 + s * 20, 0, -25); armR = Rot(150 - s * 20, 0, 25);
                break;
            }
        }

        var bodyM = Matrix4x4.CreateFromQuaternion(body) * Matrix4x4.CreateTranslation(root);
        var hips = Matrix4x4.CreateTranslation(0, HipY - hipDrop, 0) * bodyM;
        var torsoM = Matrix4x4.CreateFromQuaternion(torso) * hips;
        parts[Torso] = torsoM;
        parts[Head] = Matrix4x4.CreateFromQuaternion(head) * Matrix4x4.CreateTranslation(0, NeckY + 0.2f, 0) * torsoM;
        parts[ArmL] = Matrix4x4.CreateFromQuaternion(armL) * Matrix4x4.CreateTranslation(-ShoulderX, ShoulderY, 0) * torsoM;
        parts[ArmR] = Matrix4x4.CreateFromQuaternion(armR) * Matrix4x4.CreateTranslation(ShoulderX, ShoulderY, 0) * torsoM;
        parts[LegL] = Matrix4x4.CreateFromQuaternion(legL) * Matrix4x4.CreateTranslation(-HipX, 0, 0) * hips;
        parts[LegR] = Matrix4x4.CreateFromQuaternion(legR) * Matrix4x4.CreateTranslation(HipX, 0, 0) * hips;
    }

    /// <summary>A strike: quick out (0 to 1), short hold, slower back, every <paramref name="period"/> seconds.</summary>
    private static float Punch(float t, float period)
    {
        float u = (t % period) / period;
        if (u < 0.25f) return Maths.SmoothStep(0, 1, u / 0.25f);
        if (u < 0.45f) return 1;
        return Maths.SmoothStep(1, 0, (u - 0.45f) / 0.55f);
    }
}
