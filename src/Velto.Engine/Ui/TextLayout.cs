using Velto.Engine.Scene;

namespace Velto.Engine.Ui;

/// <summary>Measures text in the host's fonts. Widths in the same units as the font size.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, bool bold);

    /// <summary>Distance between baselines of consecutive lines for this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A fixed-ratio stand-in for a real font (about the average advance of a sans-serif face),
/// used where no host fonts exist, so headless layout still wraps and truncates.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();

    public float Measure(string text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? 0.58f : 0.54f);

    public float LineHeight(float fontSize) => fontSize * 1.16f;
}

/// <summary>One laid-out line: its runs and the line's width.</summary>
public sealed record LaidLine(List<TextRun> Runs, float Width)
{
    /// <summary>Distance from the box's left edge to where this line starts (a hanging indent).</summary>
    public float Indent { get; init; }

    public string Plain => string.Concat(Runs.Select(r => r.Text));
}

public sealed record TextBlock(List<LaidLine> Lines, float LineHeight, bool Truncated)
{
    /// <summary>The size the lines were laid out at (smaller than asked when the text was shrunk to fit).</summary>
    public float FontSize { get; init; }
}

/// <summary>Word wrapping and vertical truncation shared by every host.</summary>
public static class TextLayout
{
    public static TextBlock Layout(UiText t, Rect rect, ITextMeasurer m)
    {
        var runs = t.RichText ? RichText.Parse(t.Text ?? "") : [new TextRun(t.Text ?? "", null)];
        bool wrap = t.HorizontalOverflow == HorizontalOverflow.Wrap, truncate = t.VerticalOverflow == VerticalOverflow.Truncate;
        var block = Fit(t.HangingIndent && wrap);
        // An indent that would cut the text gives way: every word shown matters more than the indent.
        if (block.Truncated && t.HangingIndent && wrap)
        {
            var flush = Fit(false);
            if (!flush.Truncated) block = flush;
        }
        return block;

        TextBlock At(float sz, bool hang)
        {
            var b = Layout(runs, sz, t.IsBold, t.LineSpacing, rect.width, rect.height, wrap, truncate, m);
            return hang && b.Lines.Count > 1 ? Hanging(runs, sz, t, rect, truncate, m) : b;
        }

        // Shrunk a size at a time until every line fits the width and none is cut (one-line captions in
        // small boxes); what still does not fit at the smallest size ends in an ellipsis.
        TextBlock Fit(bool hang)
        {
            float size = t.FontSize;
            var block = At(size, hang);
            while (t.MinFontSize > 0 && size > t.MinFontSize && (block.Truncated || block.Lines.Any(l => l.Width > rect.width + 0.01f)))
            {
                size--;
                block = At(size, hang);
            }
            return block;
        }
    }

    /// <summary>Laid out narrower by the marker's width; every line after the first starts under the text after the marker.</summary>
    private static TextBlock Hanging(List<TextRun> runs, float size, UiText t, Rect rect, bool truncate, ITextMeasurer m)
    {
        string plain = string.Concat(runs.Select(r => r.Text));
        int i = 0;
        while (i < plain.Length && !char.IsWhiteSpace(plain[i])) i++;
        while (i < plain.Length && plain[i] == ' ') i++;
        float indent = m.Measure(plain[..i], size, t.IsBold);
        if (i == 0 || i >= plain.Length || indent >= rect.width / 2)
            return Layout(runs, size, t.IsBold, t.LineSpacing, rect.width, rect.height, true, truncate, m);
        var block = Layout(runs, size, t.IsBold, t.LineSpacing, rect.width - indent, rect.height, true, truncate, m);
        var lines = block.Lines.Select((l, k) => k == 0 ? l : l with { Indent = indent }).ToList();
        return new TextBlock(lines, block.LineHeight, block.Truncated) { FontSize = block.FontSize };
    }

    public static TextBlock Layout(List<TextRun> runs, float size, bool bold, float spacing, float width, float height,
        bool wrap, bool truncate, ITextMeasurer m)
    {
        float lh = m.LineHeight(size) * spacing;
        var lines = new List<LaidLine>();
        var cur = new List<TextRun>();
        float curW = 0;

        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) NewLine();
                foreach (var token in Tokens(parts[p]))
                {
                    float w = m.Measure(token, size, bold);
                    bool isSpace = token.Trim().Length == 0;
                    if (wrap && curW + w > width + 0.01f && curW > 0 && !isSpace)
                    {
                        NewLine();
                    }
                    if (isSpace && curW == 0 && lines.Count > 0 && wrap && cur.Count == 0) continue;
                    if (wrap && w > width && curW == 0 && !isSpace)
                    {
                        // A single word wider than the box breaks by characters.
                        foreach (var piece in BreakWord(token, width, size, bold, m))
                        {
                            float pw = m.Measure(piece, size, bold);
                            if (curW > 0 && curW + pw > width + 0.01f) NewLine();
                            Append(piece, run.Color, pw);
                        }
                        continue;
                    }
                    Append(token, run.Color, w);
                }
            }
        }
        NewLine();
        // Trailing empty line produced by the final flush is not a real line.
        if (lines.Count > 1 && lines[^1].Runs.Count == 0) lines.RemoveAt(lines.Count - 1);

        bool truncated = false;
        if (truncate)
        {
            // Truncate keeps the lines that fit wholly; at least one whose top fits.
            int fit = Math.Max(0, (int)MathF.Floor((height + 0.01f) / lh));
            if (lines.Count > fit)
            {
                truncated = true;
                // A box shorter than one line still shows its first line (an icon glyph taller than its box).
                int keep = Math.Max(fit, height > 0 ? 1 : 0);
                if (lines.Count > keep)
                {
                    lines.RemoveRange(keep, lines.Count - keep);
                    // What is cut is shown to be cut: the last line kept ends in an ellipsis.
                    if (lines.Count > 0) lines[^1] = WithEllipsis(lines[^1], width, size, bold, m);
                }
            }
        }
        return new TextBlock(lines, lh, truncated) { FontSize = size };

        void Append(string s, Color? c, float w)
        {
            if (cur.Count > 0 && cur[^1].Color == c) cur[^1] = new TextRun(cur[^1].Text + s, c);
            else cur.Add(new TextRun(s, c));
            curW += w;
        }

        void NewLine()
        {
            // Trailing spaces do not count toward the line's width.
            if (cur.Count > 0)
            {
                var last = cur[^1];
                string trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length != last.Text.Length)
                {
                    curW -= m.Measure(last.Text.Substring(trimmed.Length), size, bold);
                    if (trimmed.Length == 0) cur.RemoveAt(cur.Count - 1);
                    else cur[^1] = new TextRun(trimmed, last.Color);
                }
            }
            lines.Add(new LaidLine(cur, Math.Max(0, curW)));
            cur = new List<TextRun>();
            curW = 0;
        }
    }

    public const string ELLIPSIS = "…";

    /// <summary>The line shortened (by characters, then trailing spaces) until it and "…" fit the width.</summary>
    private static LaidLine WithEllipsis(LaidLine line, float width, float size, bool bold, ITextMeasurer m)
    {
        var runs = line.Runs.Select(r => r).ToList();
        float ew = m.Measure(ELLIPSIS, size, bold);
        float W() => runs.Sum(r => m.Measure(r.Text, size, bold));
        bool cut = false;
        while (runs.Count > 0 && W() + ew > width + 0.01f)
        {
            cut = true;
            var last = runs[^1];
            if (last.Text.Length <= 1) runs.RemoveAt(runs.Count - 1);
            else runs[^1] = new TextRun(last.Text[..^1], last.Color);
        }
        // A word cut in the middle goes whole, where the line has another to end on.
        if (cut && runs.Count > 0)
        {
            var last = runs[^1];
            int sp = last.Text.LastIndexOf(' ');
            if (sp > 0) runs[^1] = new TextRun(last.Text[..sp], last.Color);
        }
        if (runs.Count > 0)
        {
            var last = runs[^1];
            runs[^1] = new TextRun(last.Text.TrimEnd(' ') + ELLIPSIS, last.Color);
        }
        else runs.Add(new TextRun(ELLIPSIS, null));
        return new LaidLine(runs, W());
    }

    private static IEnumerable<string> Tokens(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool space = s[i] == ' ';
            while (j < s.Length && (s[j] == ' ') == space) j++;
            yield return s.Substring(i, j - i);
            i = j;
        }
    }

    private static IEnumerable<string> BreakWord(string word, float width, float size, bool bold, ITextMeasurer m)
    {
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
        {
            if (m.Measure(word.Substring(start, i - start), size, bold) > width && i - start > 1)
            {
                yield return word.Substring(start, i - 1 - start);
                start = i - 1;
            }
        }
        if (start < word.Length) yield return word.Substring(start);
    }

    /// <summary>Horizontal alignment factor: 0 left, 0.5 centre, 1 right.</summary>
    public static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    /// <summary>Vertical alignment factor: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };
}
