/*
 * Holds a colour as floats and builds it from bytes or hex text; FromHex goes through FromBytes,
 * so both scale by 255.
 */
namespace Crease.Engine;

/// <summary>An RGBA colour, four floats in 0 … 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color red = new(1, 0, 0);

    /// <summary>From 0 … 255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // "#FF8000" yields 255, 128, 0 with alpha 255; fewer than six digits makes Substring
        // throw.
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public Vector4 ToVector4() => new(r, g, b, a);
}
