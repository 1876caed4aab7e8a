/*
 * Turns a mesh name into the clothes drawn on a humanoid. IsHumanoid tells whether a name is of
 * this kind; Of then splits it at the colons into headwear and trouser colour and keeps the
 * result, so a name is parsed once and later calls return the same object. The headwear word
 * selects a fixed list of scaled, turned and placed unit shapes. Unknown headwear or an unreadable
 * colour raises no error: that piece is just left off.
 */
using System.Globalization;
using System.Numerics;
using Headcount.Engine;

namespace Headcount.Desktop.Render;

/// <summary>
/// How a humanoid is dressed beyond its body colour: trousers of their own colour and something on the head.
/// Read from the mesh name the skins give their runner, "Humanoid:Crown:3D6DE8"; a plain "Humanoid" wears
/// nothing extra.
/// </summary>
public sealed class HumanoidLook
{
    /// <summary>
    /// Static fields are set in the order they are written, so this is built before the colours
    /// further down have their values. That works because null headwear builds no parts.
    /// </summary>
    public static readonly HumanoidLook Plain = new(null, null);

    /// <summary>
    /// Keyed by the whole mesh name, case included, and entries are not removed. There is no lock,
    /// so calls to Of must not overlap on different threads.
    /// </summary>
    private static readonly Dictionary<string, HumanoidLook> Cache = new(StringComparer.Ordinal);

    private HumanoidLook(string headwear, Vector3? trousers)
    {
        Headwear = headwear;
        Trousers = trousers;
        Parts = headwear == null ? Array.Empty<Part>() : HeadwearParts(headwear);
    }

    public string Headwear { get; }
    public Vector3? Trousers { get; }
    /// <summary>
    /// Shared by everyone wearing the same mesh name, since looks are cached: treat the array as
    /// read-only.
    /// </summary>
    public Part[] Parts { get; }

    /// <summary>One piece of headwear: a shape by name, placed in the head's frame, with its own colour or the body's.</summary>
    public readonly record struct Part(string Shape, Matrix4x4 Local, Vector3? Color, float BodyShade = 0f);

    /// <summary>
    /// "Humanoid" has 8 letters, so index 8 is the first character after it and must be a colon.
    /// "Humanoid.Head" is therefore refused, and the length test keeps the index in range for the
    /// bare word.
    /// </summary>
    public static bool IsHumanoid(string meshName) =>
        meshName != null && meshName.StartsWith("Humanoid", StringComparison.Ordinal) &&
        (meshName.Length == 8 || meshName[8] == ':');

    /// <summary>
    /// Does not check the prefix itself; that is for IsHumanoid. "Humanoid:Crown:3D6DE8" gives the
    /// crown and trousers of 61, 109 and 232 over 255, about (0.24, 0.43, 0.91).
    /// </summary>
    public static HumanoidLook Of(string meshName)
    {
        if (meshName == null || meshName.Length <= 8) return Plain;
        if (Cache.TryGetValue(meshName, out var look)) return look;
        var bits = meshName.Split(':');
        Vector3? trousers = null;
        if (bits.Length > 2 && bits[2].Length == 6 && uint.TryParse(bits[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            trousers = new Vector3(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        // An empty middle piece means no headwear, so "Humanoid::3D6DE8" changes the trousers
        // alone.
        look = new HumanoidLook(bits.Length > 1 && bits[1].Length > 0 ? bits[1] : null, trousers);
        Cache[meshName] = look;
        return look;
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then turn, then move. Moving first
    /// would scale the offset as well. The party hat's cone, 1 tall with its base at 0, becomes
    /// 0.46 tall and starts at 0.14, so its tip is at 0.6, where the ball is centred. The turn is
    /// nullable because Quaternion.Identity cannot be a default argument.
    /// </summary>
    private static Matrix4x4 At(Vector3 scale, Vector3 offset, Quaternion? turn = null) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(offset);

    /// <summary>
    /// Red, green and blue from 0 to 1, the same scale as the trousers.
    /// </summary>
    private static readonly Vector3 Gold = new(1f, 0.78f, 0.15f), Ivory = new(1f, 0.95f, 0.82f), Ink = new(0.16f, 0.15f, 0.2f),
        Ribbon = new(0.94f, 0.24f, 0.34f), White = new(0.97f, 0.97f, 0.97f), Teal = new(0.27f, 0.82f, 0.79f);

    // unit shapes: Box 1 on a side, Sphere 1 across, Cylinder 1 across and 2 tall (centred), Cone 1 across and 1 tall (base at 0)
    private static Part[] HeadwearParts(string kind) => kind switch
    {
        "Cap" => new[]
        {
            new Part("Sphere", At(new Vector3(0.47f, 0.3f, 0.47f), new Vector3(0, 0.1f, 0)), White),
            new Part("Box", At(new Vector3(0.3f, 0.04f, 0.24f), new Vector3(0, 0.1f, 0.24f)), null, -0.3f),
        },
        "TopHat" => new[]
        {
            new Part("Cylinder", At(new Vector3(0.54f, 0.015f, 0.54f), new Vector3(0, 0.17f, 0)), Ink),
            new Part("Cylinder", At(new Vector3(0.32f, 0.16f, 0.32f), new Vector3(0, 0.33f, 0)), Ink),
            new Part("Cylinder", At(new Vector3(0.33f, 0.03f, 0.33f), new Vector3(0, 0.21f, 0)), Ribbon),
        },
        "Crown" => new[]
        {
            new Part("Cylinder", At(new Vector3(0.38f, 0.06f, 0.38f), new Vector3(0, 0.22f, 0)), Gold),
            new Part("Cone", At(new Vector3(0.12f, 0.16f, 0.12f), new Vector3(0.13f, 0.27f, 0)), Gold),
            new Part("Cone", At(new Vector3(0.12f, 0.16f, 0.12f), new Vector3(-0.13f, 0.27f, 0)), Gold),
            new Part("Cone", At(new Vector3(0.12f, 0.16f, 0.12f), new Vector3(0, 0.27f, 0.13f)), Gold),
            new Part("Cone", At(new Vector3(0.12f, 0.16f, 0.12f), new Vector3(0, 0.27f, -0.13f)), Gold),
            new Part("Sphere", At(new Vector3(0.07f), new Vector3(0, 0.24f, 0.19f)), Ribbon),
        },
        "PartyHat" => new[]
        {
            new Part("Cone", At(new Vector3(0.34f, 0.46f, 0.34f), new Vector3(0, 0.14f, 0)), Teal),
            new Part("Sphere", At(new Vector3(0.11f), new Vector3(0, 0.6f, 0)), Gold),
        },
        "Horns" => new[]
        {
            new Part("Cone", At(new Vector3(0.1f, 0.26f, 0.1f), new Vector3(-0.13f, 0.14f, 0), Maths.Euler(0, 0, 28)), Ivory),
            new Part("Cone", At(new Vector3(0.1f, 0.26f, 0.1f), new Vector3(0.13f, 0.14f, 0), Maths.Euler(0, 0, -28)), Ivory),
        },
        "Headband" => new[]
        {
            new Part("Cylinder", At(new Vector3(0.46f, 0.04f, 0.46f), new Vector3(0, 0.06f, 0)), Ribbon),
            new Part("Box", At(new Vector3(0.05f, 0.05f, 0.2f), new Vector3(0.08f, 0.04f, -0.3f), Maths.Euler(20, 25, 0)), Ribbon),
        },
        "Halo" => new[]
        {
            new Part("Cylinder", At(new Vector3(0.44f, 0.012f, 0.44f), new Vector3(0, 0.4f, 0)), Gold),
            new Part("Cylinder", At(new Vector3(0.3f, 0.014f, 0.3f), new Vector3(0, 0.4f, 0)), White),
        },
        _ => Array.Empty<Part>(),
    };
}
