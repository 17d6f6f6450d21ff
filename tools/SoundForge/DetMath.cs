namespace SoundForge;

/// <summary>
/// Sine and exponential from plain multiplications and additions, so the sounds come out byte for
/// byte the same on every machine (the C library's sin and exp may differ in the last bit).
/// </summary>
public static class DetMath
{
    /// <summary>sin(2π·<paramref name="cycles"/>).</summary>
    public static double Sin(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        double sign = 1;
        if (p >= 0.5)
        {
            p -= 0.5;
            sign = -1;
        }
        if (p > 0.25) p = 0.5 - p;
        double x = 2 * Math.PI * p;
        double x2 = x * x;
        // Taylor series to x^17 on [0, π/2]: error below 1e-10.
        double s = 1 - x2 / 210 * (1 - x2 / 272);
        s = 1 - x2 / 156 * s;
        s = 1 - x2 / 110 * s;
        s = 1 - x2 / 72 * s;
        s = 1 - x2 / 42 * s;
        s = 1 - x2 / 20 * s;
        s = 1 - x2 / 6 * s;
        return sign * x * s;
    }

    public static double Exp(double x)
    {
        int halvings = 0;
        while (Math.Abs(x) > 0.125)
        {
            x *= 0.5;
            halvings++;
        }
        double term = 1, sum = 1;
        for (int n = 1; n <= 10; n++)
        {
            term *= x / n;
            sum += term;
        }
        for (int i = 0; i < halvings; i++) sum *= sum;
        return sum;
    }

    public static double Square(double v) => v * v;

    /// <summary>Linear gain of a level in decibels.</summary>
    public static double FromDb(double db) => Exp(db * 0.11512925464970229); // ln(10) / 20
}
