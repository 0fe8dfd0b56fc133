using System.Text;

namespace Velto.Desktop.Text;

/// <summary>
/// Turns logical-order text into what a renderer without shaping can draw left to right:
/// Arabic letters take their joined presentation forms (U+FE70–U+FEFC, a few from U+FB50–U+FBFF),
/// lam + alef become one ligature, and right-to-left runs are put in visual order with the
/// Latin and number runs inside them kept left to right.
/// </summary>
public static class ArabicShaper
{
    private enum JoinType { None, Right, Dual, Causing }

    // Isolated, final, initial, medial (0 when the letter has no such form).
    private static readonly Dictionary<char, (char iso, char fin, char ini, char med)> Forms = BuildForms();

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var f = new Dictionary<char, (char, char, char, char)>();
        void R(char c, int iso) => f[c] = ((char)iso, (char)(iso + 1), '\0', '\0');
        void D(char c, int iso) => f[c] = ((char)iso, (char)(iso + 1), (char)(iso + 2), (char)(iso + 3));
        f['\u0621'] = ('\uFE80', '\0', '\0', '\0');
        R('\u0622', 0xFE81); R('\u0623', 0xFE83); R('\u0624', 0xFE85); R('\u0625', 0xFE87);
        D('\u0626', 0xFE89); R('\u0627', 0xFE8D); D('\u0628', 0xFE8F); R('\u0629', 0xFE93);
        D('\u062A', 0xFE95); D('\u062B', 0xFE99); D('\u062C', 0xFE9D); D('\u062D', 0xFEA1);
        D('\u062E', 0xFEA5); R('\u062F', 0xFEA9); R('\u0630', 0xFEAB); R('\u0631', 0xFEAD);
        R('\u0632', 0xFEAF); D('\u0633', 0xFEB1); D('\u0634', 0xFEB5); D('\u0635', 0xFEB9);
        D('\u0636', 0xFEBD); D('\u0637', 0xFEC1); D('\u0638', 0xFEC5); D('\u0639', 0xFEC9);
        D('\u063A', 0xFECD); D('\u0641', 0xFED1); D('\u0642', 0xFED5); D('\u0643', 0xFED9);
        D('\u0644', 0xFEDD); D('\u0645', 0xFEE1); D('\u0646', 0xFEE5); D('\u0647', 0xFEE9);
        R('\u0648', 0xFEED); R('\u0649', 0xFEEF); D('\u064A', 0xFEF1);
        // Persian and Urdu letters live in Presentation Forms-A.
        D('\u067E', 0xFB56); D('\u0686', 0xFB7A); R('\u0698', 0xFB8A); D('\u06A9', 0xFB8E);
        D('\u06AF', 0xFB92); D('\u06CC', 0xFBFC);
        return f;
    }

    private static JoinType JoinOf(char c)
    {
        if (c == '\u0640') return JoinType.Causing; // tatweel
        if (Forms.TryGetValue(c, out var f)) return f.ini != '\0' ? JoinType.Dual : f.fin != '\0' ? JoinType.Right : JoinType.None;
        return JoinType.None;
    }

    /// <summary>Combining marks (harakat) do not break or take part in joining.</summary>
    private static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED';

    private static bool JoinsLeft(JoinType j) => j is JoinType.Dual or JoinType.Causing;
    private static bool JoinsRight(JoinType j) => j is JoinType.Dual or JoinType.Right or JoinType.Causing;

    private static char LamAlef(char alef, bool final) => alef switch
    {
        '\u0622' => final ? '\uFEF6' : '\uFEF5',
        '\u0623' => final ? '\uFEF8' : '\uFEF7',
        '\u0625' => final ? '\uFEFA' : '\uFEF9',
        '\u0627' => final ? '\uFEFC' : '\uFEFB',
        _ => '\0',
    };

    /// <summary>True when the text has any character of the Arabic blocks.</summary>
    public static bool HasArabic(string s)
    {
        foreach (char c in s)
            if (IsArabicChar(c)) return true;
        return false;
    }

    public static bool IsArabicChar(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Joined forms in logical order (no reordering).</summary>
    public static string Join(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            var j = JoinOf(c);
            if (j == JoinType.None || !Forms.TryGetValue(c, out var f))
            {
                sb.Append(c);
                continue;
            }
            int p = i - 1;
            while (p >= 0 && IsTransparent(s[p])) p--;
            int n = i + 1;
            while (n < s.Length && IsTransparent(s[n])) n++;
            bool prevJoins = p >= 0 && JoinsLeft(JoinOf(s[p]));
            bool toPrev = prevJoins && JoinsRight(j);

            if (c == '\u0644' && i + 1 < s.Length && LamAlef(s[i + 1], toPrev) is var lig && lig != '\0')
            {
                sb.Append(lig);
                i++;
                continue;
            }
            bool toNext = JoinsLeft(j) && n < s.Length && JoinsRight(JoinOf(s[n]));
            char form = toPrev && toNext ? f.med : toPrev ? f.fin : toNext ? f.ini : f.iso;
            sb.Append(form == '\0' ? c : form);
        }
        return sb.ToString();
    }

    private enum Dir { L, R, N }

    private static Dir DirOf(char c)
    {
        if (IsArabicChar(c) && !(c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9')) return Dir.R;
        if (char.IsLetterOrDigit(c)) return Dir.L;
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return Dir.L; // numbers read left to right
        return Dir.N;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        '‹' => '›',
        '›' => '‹',
        _ => c,
    };

    /// <summary>
    /// Shapes one line for drawing left to right: joins letters, then orders the runs. A line whose
    /// first strong character is Arabic reads right to left as a whole; otherwise left to right.
    /// Text without Arabic comes back unchanged.
    /// </summary>
    public static string Shape(string line)
    {
        if (string.IsNullOrEmpty(line) || !HasArabic(line)) return line;
        string joined = Join(line);
        int n = joined.Length;
        var dirs = new Dir[n];
        Dir para = Dir.L;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            dirs[i] = DirOf(joined[i]);
            if (!found && dirs[i] != Dir.N)
            {
                para = dirs[i];
                found = true;
            }
        }
        // Neutrals take the direction of their strong neighbours when both agree, else the line's.
        for (int i = 0; i < n; i++)
        {
            if (dirs[i] != Dir.N) continue;
            int j = i;
            while (j < n && dirs[j] == Dir.N) j++;
            Dir before = i > 0 ? dirs[i - 1] : para;
            Dir after = j < n ? dirs[j] : para;
            Dir d = before == after ? before : para;
            for (int k = i; k < j; k++) dirs[k] = d;
            i = j - 1;
        }
        // Levels: left-to-right line: L 0, R 1; right-to-left line: R 1, L 2.
        var levels = new int[n];
        for (int i = 0; i < n; i++)
            levels[i] = para == Dir.L ? (dirs[i] == Dir.R ? 1 : 0) : (dirs[i] == Dir.R ? 1 : 2);
        var chars = joined.ToCharArray();
        for (int i = 0; i < n; i++)
            if (levels[i] % 2 == 1) chars[i] = Mirror(chars[i]);
        int max = levels.Max();
        for (int lvl = max; lvl >= 1; lvl--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[i] < lvl) continue;
                int j = i;
                while (j < n && levels[j] >= lvl) j++;
                Array.Reverse(chars, i, j - i);
                Array.Reverse(levels, i, j - i);
                i = j - 1;
            }
        }
        // Reversal swaps the halves of surrogate pairs (emoji); put them back.
        for (int i = 0; i + 1 < n; i++)
            if (char.IsLowSurrogate(chars[i]) && char.IsHighSurrogate(chars[i + 1]))
            {
                (chars[i], chars[i + 1]) = (chars[i + 1], chars[i]);
                i++;
            }
        return new string(chars);
    }
}
