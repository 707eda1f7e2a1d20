namespace Twofold.Game;

public static class Util
{
    /// <summary>floor(log2 n) for n ≥ 2 by repeated halving; 0 for n ≤ 1.</summary>
    public static int getExponent(int n)
    {
        int count = 0;
        while (n >= 2)
        {
            n /= 2;
            count++;
        }
        return count;
    }

    public static bool IsSpecial(int value) => value is 101 or 102 or 103;

    private static readonly string[] Labels = BuildLabels();

    private static string[] BuildLabels()
    {
        var labels = new string[20];
        for (int e = 1; e < 20; e++)
        {
            int v = 1 << e;
            labels[e] = v >= 131072 ? $"{v / 1024}K" : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return labels;
    }

    /// <summary>The text a cube of this value shows; cached so drawing and updates allocate nothing.</summary>
    public static string Label(int value)
    {
        if (IsSpecial(value)) return "";
        int e = getExponent(value);
        return e is >= 1 and < 20 && (1 << e) == value ? Labels[e] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
