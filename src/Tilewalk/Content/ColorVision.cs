using System.Numerics;

namespace Tilewalk.Content;

public enum Vision
{
    Normal,
    Protanopia,
    Deuteranopia,
}

/// <summary>
/// The colour checks behind the level palette: WCAG contrast, and distance in OKLab after
/// simulating red-green colour blindness (Machado, Oliveira and Fernandes 2009, full severity,
/// applied to linear sRGB).
/// </summary>
public static class ColorVision
{
    private static readonly float[] Protan =
    [
        0.152286f, 1.052583f, -0.204868f,
        0.114503f, 0.786281f, 0.099216f,
        -0.003882f, -0.048116f, 1.051998f,
    ];

    private static readonly float[] Deutan =
    [
        0.367322f, 0.860646f, -0.227968f,
        0.280085f, 0.672501f, 0.047413f,
        -0.011820f, 0.042940f, 0.968881f,
    ];

    /// <summary>As a plain array for start-up's colour check, which meets no generic list that way.</summary>
    internal static readonly Vision[] Visions = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia];

    public static IReadOnlyList<Vision> AllVisions => Visions;

    public static float ToLinear(float channel) =>
        channel <= 0.04045f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);

    public static Vector3 Linear(Vector4 srgb) => new(ToLinear(srgb.X), ToLinear(srgb.Y), ToLinear(srgb.Z));

    public static float RelativeLuminance(Vector4 srgb)
    {
        var l = Linear(srgb);
        return 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
    }

    /// <summary>WCAG contrast ratio, 1 (none) to 21 (black on white).</summary>
    public static float ContrastRatio(Vector4 a, Vector4 b)
    {
        var la = RelativeLuminance(a);
        var lb = RelativeLuminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>WCAG contrast ratio of the two colours as a viewer with <paramref name="vision"/> sees them.</summary>
    public static float ContrastRatio(Vector4 a, Vector4 b, Vision vision)
    {
        static float Luminance(Vector3 l) => 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
        var la = Luminance(Simulate(a, vision));
        var lb = Luminance(Simulate(b, vision));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The linear RGB a viewer with the given vision perceives.</summary>
    public static Vector3 Simulate(Vector4 srgb, Vision vision)
    {
        var l = Linear(srgb);
        var m = vision switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            _ => null,
        };
        if (m is null) return l;
        return Vector3.Clamp(
            new Vector3(
                m[0] * l.X + m[1] * l.Y + m[2] * l.Z,
                m[3] * l.X + m[4] * l.Y + m[5] * l.Z,
                m[6] * l.X + m[7] * l.Y + m[8] * l.Z),
            Vector3.Zero,
            Vector3.One);
    }

    public static Vector3 OkLab(Vector3 linear)
    {
        var l = MathF.Cbrt(0.4122214708f * linear.X + 0.5363325363f * linear.Y + 0.0514459929f * linear.Z);
        var m = MathF.Cbrt(0.2119034982f * linear.X + 0.6806995451f * linear.Y + 0.1073969566f * linear.Z);
        var s = MathF.Cbrt(0.0883024619f * linear.X + 0.2817188376f * linear.Y + 0.6299787005f * linear.Z);
        return new Vector3(
            0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    /// <summary>Euclidean OKLab distance between two colours as seen with the given vision.</summary>
    public static float Distance(Vector4 a, Vector4 b, Vision vision) =>
        Vector3.Distance(OkLab(Simulate(a, vision)), OkLab(Simulate(b, vision)));

    public static string ToHex(Vector4 c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        var hex = $"#{B(c.X):X2}{B(c.Y):X2}{B(c.Z):X2}";
        return B(c.W) == 255 ? hex : hex + $"{B(c.W):X2}";
    }
}
