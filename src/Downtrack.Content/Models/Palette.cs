/*
 * Holds the named colours that the rider, crown, hazard and racer models share, so a tint edited
 * here changes each model that uses it. The shape builders hand an entry to each shape, and
 * ModelMesh turns it into a vertex colour while building the mesh. Meshes that are cached after
 * that keep the colour they were built with.
 */
namespace Downtrack.Content.Models;

/// <summary>The colours the race is painted in.</summary>
internal static class Palette
{
    public static readonly Rgb Rubber = Rgb.Hex(0x23252B);
    public static readonly Rgb Steel = Rgb.Hex(0xB8C2CC);
    /// <summary>
    /// Besides rims, hubs and studs on the racers, this is the metal of the silver crown.
    /// </summary>
    public static readonly Rgb Chrome = Rgb.Hex(0xE4EAF0);
    public static readonly Rgb Red = Rgb.Hex(0xE0483E);
    public static readonly Rgb Orange = Rgb.Hex(0xF28C28);
    public static readonly Rgb Yellow = Rgb.Hex(0xF6CD3B);
    /// <summary>
    /// Shared by the gold crown, the rider's buckle and the body of one racer; the coin mixes its
    /// own colours.
    /// </summary>
    public static readonly Rgb Gold = Rgb.Hex(0xE8B923);
    public static readonly Rgb Green = Rgb.Hex(0x4CC36B);
    public static readonly Rgb Lime = Rgb.Hex(0xA6E34B);
    public static readonly Rgb Teal = Rgb.Hex(0x2BB5B0);
    public static readonly Rgb Blue = Rgb.Hex(0x3A7BE0);
    public static readonly Rgb Navy = Rgb.Hex(0x1F3A73);
    public static readonly Rgb Purple = Rgb.Hex(0x8C55D6);
    public static readonly Rgb Pink = Rgb.Hex(0xF07AB0);
    public static readonly Rgb White = Rgb.Hex(0xF7F7F2);
    public static readonly Rgb Skin = Rgb.Hex(0xF1C6A0);
    public static readonly Rgb Road = Rgb.Hex(0x5B6270);
    public static readonly Rgb RoadLine = Rgb.Hex(0xF2F2E6);
    public static readonly Rgb Kerb = Rgb.Hex(0xD8423A);
    public static readonly Rgb Wall = Rgb.Hex(0x8A94A6);
    public static readonly Rgb WallTrim = Rgb.Hex(0xF2A541);
    public static readonly Rgb Pillar = Rgb.Hex(0x9AA3B2);
    public static readonly Rgb Grass = Rgb.Hex(0x6DBB4E);
    public static readonly Rgb Earth = Rgb.Hex(0x8C6A4A);
    public static readonly Rgb Leaf = Rgb.Hex(0x2F8F4E);
    public static readonly Rgb LeafLight = Rgb.Hex(0x59B35C);
    public static readonly Rgb Bark = Rgb.Hex(0x6B4A2F);
    public static readonly Rgb Rock = Rgb.Hex(0xA39E93);
    public static readonly Rgb Cloud = Rgb.Hex(0xFFFFFF);
}
