/*
 * Sorts a copy of the measured values to take and print their spread, and reads named options from
 * a flat argument list.
 */
namespace Yuffo.Bench;

internal static class Stats
{
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        // The sorted values 1, 2, 4, 9 give (2 + 4) / 2 = 3.
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>"min / median / max" of the values.</summary>
    public static string Spread(IReadOnlyList<double> values, string format = "F2") =>
        $"{values.Min().ToString(format)} / {Median(values).ToString(format)} / {values.Max().ToString(format)}";

    public static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// A missing option and one that is not a whole number both give the fallback.
    /// </summary>
    public static int Option(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name, ""), out int v) ? v : fallback;
}
