/*
 * Simulates how an sRGB colour looks under each kind of colour vision and measures how far apart
 * two colours look. The calls chain in a fixed order: SeenLinear turns sRGB into the linear RGB of
 * a view, Lab takes that linear colour, and DeltaE2000 compares two Lab results. Feeding sRGB
 * straight to Lab would skip the decoding and skew the distance. Nothing here changes shared
 * state, so calls do not affect each other.
 */
using System.Numerics;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>How a colour looks to the eyes that tell fewer colours apart, and how far apart two colours look.</summary>
internal static class ColourVision
{
    public enum View { Normal, Protanopia, Deuteranopia, Tritanopia, Greyscale }

    public static readonly View[] Simulated = [View.Protanopia, View.Deuteranopia, View.Tritanopia, View.Greyscale];

    // Machado, Oliveira and Fernandes (2009), full severity, on linear RGB.
    private static readonly float[,] Protan = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[,] Deutan = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    private static readonly float[,] Tritan = { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } };

    /// <summary>
    /// Undoes the sRGB curve for one channel in 0..1, with a straight segment near black; 0.5
    /// becomes about 0.214.
    /// </summary>
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>An sRGB colour (0..1) as <paramref name="view"/> sees it, as linear RGB clamped to 0..1.</summary>
    public static Vector3 SeenLinear(Vector3 srgb, View view)
    {
        var l = new Vector3(ToLinear(srgb.X), ToLinear(srgb.Y), ToLinear(srgb.Z));
        // Both Normal and Greyscale get null here, so the greyscale branch must come before the
        // null check, or grey would return the colour unchanged.
        var m = view switch { View.Protanopia => Protan, View.Deuteranopia => Deutan, View.Tritanopia => Tritan, _ => null };
        if (view == View.Greyscale)
        {
            float y = 0.2126f * l.X + 0.7152f * l.Y + 0.0722f * l.Z;
            return new Vector3(y);
        }
        if (m == null) return l;
        // Each matrix row sums to about 1, so greys and white pass through unchanged.
        var r = new Vector3(
            m[0, 0] * l.X + m[0, 1] * l.Y + m[0, 2] * l.Z,
            m[1, 0] * l.X + m[1, 1] * l.Y + m[1, 2] * l.Z,
            m[2, 0] * l.X + m[2, 1] * l.Y + m[2, 2] * l.Z);
        // Negative weights can leave the range: pure blue gives red -0.205 under Protanopia, which
        // becomes 0.
        return Vector3.Clamp(r, Vector3.Zero, Vector3.One);
    }

    /// <summary>CIELAB (D65) of a linear RGB colour.</summary>
    public static Vector3 Lab(Vector3 linear)
    {
        float x = 0.4124564f * linear.X + 0.3575761f * linear.Y + 0.1804375f * linear.Z;
        float y = 0.2126729f * linear.X + 0.7151522f * linear.Y + 0.0721750f * linear.Z;
        float z = 0.0193339f * linear.X + 0.1191920f * linear.Y + 0.9503041f * linear.Z;
        // The divisors are the X and Z row sums, so white gives 1 on all three axes and Lab (100,
        // 0, 0).
        float fx = F(x / 0.95047f), fy = F(y), fz = F(z / 1.08883f);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;

    /// <summary>CIEDE2000 colour difference of two CIELAB colours (Sharma, Wu and Dalal, 2005).</summary>
    public static double DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2);
        double cBar7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        double ap1 = (1 + g) * a1, ap2 = (1 + g) * a2;
        double cp1 = Math.Sqrt(ap1 * ap1 + b1 * b1), cp2 = Math.Sqrt(ap2 * ap2 + b2 * b2);
        double hp1 = Hue(b1, ap1), hp2 = Hue(b2, ap2);
        double dL = l2 - l1, dC = cp2 - cp1;
        double dh = cp1 * cp2 == 0 ? 0 : hp2 - hp1;
        // Takes the short way round the hue circle: from 350 to 10 degrees is -340, which becomes
        // 20.
        if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));
        double lBar = (l1 + l2) / 2, cBar = (cp1 + cp2) / 2;
        // A grey has hue 0, so when either chroma is 0 the plain sum is already the other colour's
        // hue. Otherwise the mean must also cross 0 correctly: 350 and 20 sum to 370 and give 5,
        // not 185.
        double hBar = hp1 + hp2;
        if (cp1 * cp2 != 0)
            hBar = Math.Abs(hp1 - hp2) <= 180 ? hBar / 2 : (hBar < 360 ? (hBar + 360) / 2 : (hBar - 360) / 2);
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cBarP7 = Math.Pow(cBar, 7);
        double rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cBar, sh = 1 + 0.015 * cBar * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 gives negative angles below the a axis; DeltaE2000 needs 0..360, so -90 becomes
        // 270.
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double deg) => deg * Math.PI / 180;
}
