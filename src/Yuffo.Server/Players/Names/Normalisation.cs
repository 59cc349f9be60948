namespace Yuffo.Server.Players.Names;

/// <summary>
/// Unicode normalisation (decomposed and composed forms), width mapping, case folding and the confusable skeleton,
/// on code points, from <see cref="UnicodeTables"/>: what a name is compared by, the same with or without the
/// platform's globalisation.
/// </summary>
internal static class Normalisation
{
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7, LCount = 19, VCount = 21, TCount = 28;
    private const int NCount = VCount * TCount, SCount = LCount * NCount;

    private static UnicodeTables T => UnicodeTables.Shared;

    /// <summary>The code points of <paramref name="text"/>; null when it holds a lone surrogate (text that cannot be read).</summary>
    public static List<int>? CodePoints(string text)
    {
        var cps = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cps.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else if (char.IsSurrogate(text[i])) return null;
            else cps.Add(text[i]);
        }
        return cps;
    }

    public static string Text(IEnumerable<int> cps) => string.Concat(cps.Select(char.ConvertFromUtf32));

    /// <summary>Fullwidth and halfwidth forms as their ordinary ones (Ａ as A, ｶ as カ).</summary>
    public static List<int> Widths(List<int> cps) =>
        cps.SelectMany(cp => T.Decompositions.TryGetValue(cp, out var d) && d.Kind == UnicodeTables.Decomposition.Width ? d.Mapping : [cp]).ToList();

    /// <summary>Unicode default case folding, full (ß as ss).</summary>
    public static List<int> Folded(List<int> cps) => cps.SelectMany(cp => T.Folding.TryGetValue(cp, out var f) ? f : [cp]).ToList();

    /// <summary>The canonical decomposition (NFD), or the compatibility one (NFKD), in canonical order.</summary>
    public static List<int> Decomposed(IEnumerable<int> cps, bool compatibility = false)
    {
        var result = new List<int>();
        foreach (int cp in cps) Decompose(cp, compatibility, result);
        // canonical ordering: marks between two starters sorted by class, stably
        for (int i = 1; i < result.Count; i++)
        {
            int c = T.CombiningClass(result[i]);
            if (c == 0) continue;
            int j = i;
            while (j > 0 && T.CombiningClass(result[j - 1]) > c)
            {
                (result[j - 1], result[j]) = (result[j], result[j - 1]);
                j--;
            }
        }
        return result;
    }

    private static void Decompose(int cp, bool compatibility, List<int> into)
    {
        if (cp is >= SBase and < SBase + SCount)
        {
            int s = cp - SBase;
            into.Add(LBase + s / NCount);
            into.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0) into.Add(TBase + s % TCount);
            return;
        }
        if (T.Decompositions.TryGetValue(cp, out var d) && (compatibility || d.Kind == UnicodeTables.Decomposition.Canonical))
            foreach (int m in d.Mapping) Decompose(m, compatibility, into);
        else into.Add(cp);
    }

    /// <summary>The canonical composition (NFC).</summary>
    public static List<int> Composed(IEnumerable<int> cps)
    {
        var d = Decomposed(cps);
        if (d.Count == 0) return d;
        var result = new List<int> { d[0] };
        int starter = 0, lastClass = T.CombiningClass(d[0]) == 0 ? 0 : 256;
        for (int i = 1; i < d.Count; i++)
        {
            int cp = d[i], c = T.CombiningClass(cp);
            int s = result[starter];
            bool blocked = lastClass != 0 && lastClass >= c;
            if (!blocked && (lastClass != 0 || result.Count - 1 == starter) && Compose(s, cp) is { } composite)
            {
                result[starter] = composite;
                continue;
            }
            if (c == 0)
            {
                starter = result.Count;
                lastClass = 0;
            }
            else lastClass = c;
            result.Add(cp);
        }
        return result;
    }

    private static int? Compose(int a, int b)
    {
        if (a is >= LBase and < LBase + LCount && b is >= VBase and < VBase + VCount)
            return SBase + ((a - LBase) * VCount + (b - VBase)) * TCount;
        if (a is >= SBase and < SBase + SCount && (a - SBase) % TCount == 0 && b is > TBase and < TBase + TCount)
            return a + (b - TBase);
        return T.Compositions.TryGetValue((a, b), out int c) ? c : null;
    }

    /// <summary>True when the code point has a compatibility form other than its width (ﬁ, ℌ, ², ㈱): it is not written as itself.</summary>
    public static bool Compatibility(int cp) =>
        T.Decompositions.TryGetValue(cp, out var d) && d.Kind != UnicodeTables.Decomposition.Canonical;

    /// <summary>The confusable skeleton: decomposed, default ignorables left out, each code point as its prototype, decomposed again.</summary>
    public static string Skeleton(List<int> cps) =>
        Text(Decomposed(Decomposed(cps).Where(cp => !T.Ignorable(cp)).SelectMany(cp => T.Prototypes.TryGetValue(cp, out var p) ? p : [cp])));
}
