using System.Numerics;

namespace Headcount.Content;

/// <summary>
/// What one runner skin looks like: its body colour, the colour of its trousers (and its icon's
/// backdrop), the thing it wears on its head and the print on its shirt. The 3D runner and the
/// shop icon "Graphics/Items/ItemN" are both drawn from this one table, so they always agree.
/// </summary>
public readonly record struct SkinLook(int Item, Vector4 Body, Vector4 Trousers, SkinLook.Headwear Hat, SkinLook.Print Pattern)
{
    /// <summary>The one thing every skin carries on its head; no two neighbours in the shop share it.</summary>
    public enum Headwear { Cap, TopHat, Crown, PartyHat, Horns, Headband, Halo }

    /// <summary>Patterns printed on the skin's shirt (drawn on the icon).</summary>
    public enum Print { Plain, Stripes, Sash, Dots, Belt }

    public const int Count = 36;

    private static readonly uint[] Hues =
    {
        0xE84545, 0xFF8C32, 0xFFCF33, 0x9BD23C, 0x2FB867, 0x1FC2B0,
        0x3BB2F0, 0x3D6DE8, 0x6A4CE0, 0xA24CE0, 0xF25CB3, 0xA0683A,
    };

    /// <summary>
    /// The look of skin 1..36: twelve body colours, three trouser colours for each, seven hats. Body and
    /// trousers together already differ for every pair of skins, and the hat differs between neighbours.
    /// A number outside the catalogue gets skin 1's look.
    /// </summary>
    public static SkinLook For(int item)
    {
        if (item < 1 || item > Count) item = 1;
        int k = item - 1;
        var body = Hex(Hues[k % 12]);
        var trousers = Shade(Hex(Hues[(k + 6 + 4 * (k / 12)) % 12]), -0.38f);
        return new SkinLook(item, body, trousers, (Headwear)(k % 7), (Print)(k % 5));
    }

    public static Vector4 Hex(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>Towards white for t above 0, towards black below.</summary>
    public static Vector4 Shade(Vector4 c, float t) => t >= 0
        ? new(c.X + (1 - c.X) * t, c.Y + (1 - c.Y) * t, c.Z + (1 - c.Z) * t, c.W)
        : new(c.X * (1 + t), c.Y * (1 + t), c.Z * (1 + t), c.W);

    /// <summary>
    /// The mesh name the desktop draws this skin with: the humanoid with its headwear and trousers,
    /// "Humanoid:Crown:3D6DE8" (the body colour is the renderer's material colour).
    /// </summary>
    public string MeshName => $"Humanoid:{Hat}:{ToHex(Trousers)}";

    private static string ToHex(Vector4 c) =>
        $"{(int)MathF.Round(c.X * 255):X2}{(int)MathF.Round(c.Y * 255):X2}{(int)MathF.Round(c.Z * 255):X2}";
}
