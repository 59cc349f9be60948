using System.Globalization;
using System.Text;

namespace Yuffo.Server.Players.Names;

/// <summary>
/// The Unicode data names are checked with, read once from name-tables.txt (built into the server): decompositions,
/// combining classes, composition exclusions, case folding, default ignorables, bidirectional classes and confusable
/// prototypes. Code of its own, not the platform's, so a server with invariant globalisation treats names the same.
/// </summary>
internal sealed class UnicodeTables
{
    public enum Decomposition { Canonical, Width, Compatibility }

    public static UnicodeTables Shared { get; } = Load();

    public readonly Dictionary<int, (Decomposition Kind, int[] Mapping)> Decompositions = new();
    public readonly Dictionary<int, int[]> Folding = new();
    public readonly Dictionary<int, int[]> Prototypes = new();
    public readonly Dictionary<(int, int), int> Compositions = new();
    private readonly List<(int Lo, int Hi, int Class)> _combining = new();
    private readonly List<(int Lo, int Hi, string Class)> _bidi = new();
    private readonly List<(int Lo, int Hi)> _ignorable = new();

    public int CombiningClass(int cp) => Find(_combining, cp, c => c.Lo, c => c.Hi) is { } r ? r.Class : 0;

    /// <summary>The bidirectional class (L, R, AL, EN, AN, NSM …); L where the data names none.</summary>
    public string Bidi(int cp) => Find(_bidi, cp, c => c.Lo, c => c.Hi) is { } r ? r.Class : "L";

    public bool Ignorable(int cp) => Find(_ignorable, cp, c => c.Lo, c => c.Hi) is not null;

    private static T? Find<T>(List<T> sorted, int cp, Func<T, int> lo, Func<T, int> hi) where T : struct
    {
        int a = 0, b = sorted.Count - 1;
        while (a <= b)
        {
            int m = (a + b) / 2;
            if (cp < lo(sorted[m])) b = m - 1;
            else if (cp > hi(sorted[m])) a = m + 1;
            else return sorted[m];
        }
        return null;
    }

    private static UnicodeTables Load()
    {
        var t = new UnicodeTables();
        var exclusions = new HashSet<int>();
        using var stream = typeof(UnicodeTables).Assembly.GetManifestResourceStream("Yuffo.Server.name-tables.txt")
                           ?? throw new InvalidOperationException("the server's Unicode tables are missing from its build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ');
            int cp = Hex(f[1]);
            switch (f[0])
            {
                case "D":
                    var kind = f[2] switch { "c" => Decomposition.Canonical, "w" => Decomposition.Width, _ => Decomposition.Compatibility };
                    t.Decompositions[cp] = (kind, f[3..].Select(Hex).ToArray());
                    break;
                case "C": t._combining.Add((cp, Hex(f[2]), int.Parse(f[3], CultureInfo.InvariantCulture))); break;
                case "B": t._bidi.Add((cp, Hex(f[2]), f[3])); break;
                case "X": exclusions.Add(cp); break;
                case "I": t._ignorable.Add((cp, Hex(f[2]))); break;
                case "F": t.Folding[cp] = f[2..].Select(Hex).ToArray(); break;
                case "S": t.Prototypes[cp] = f[2..].Select(Hex).ToArray(); break;
            }
        }
        // the pairs a canonical composition puts back together: every canonical pair not excluded
        foreach (var (cp, (kind, mapping)) in t.Decompositions)
            if (kind == Decomposition.Canonical && mapping.Length == 2 && !exclusions.Contains(cp))
                t.Compositions[(mapping[0], mapping[1])] = cp;
        return t;
    }

    private static int Hex(string s) => int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
