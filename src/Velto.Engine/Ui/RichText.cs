/*
 * Turns tagged text into coloured runs for layout, or into plain text. Parse scans once, gathering
 * characters in a buffer and keeping open colours on a stack, so a closing tag restores the
 * enclosing colour. Strip joins Parse's runs, so both agree on what counts as a tag.
 */
using System.Text;

namespace Velto.Engine.Ui;

/// <summary>A run of text in one colour (null = the text's own colour).</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>Rich-text colour tags: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RRGGBBAA), nestable.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // At the last character the search starts at text.Length, which IndexOf allows,
                // and yields -1.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) &&
                        Color.TryParseHex(tag.Substring(6).Trim('"', '\''), out var c))
                    {
                        // Flush before the stack changes, so buffered text keeps its old colour:
                        // "a<color=#FF0000>b" gives "a" with null, then "b" in red.
                        Flush();
                        stack.Push(c);
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        stack.Pop();
                        i = close + 1;
                        continue;
                    }
                    // Dropped without styling; the match is case-sensitive, unlike the colour
                    // tags.
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        Flush();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // An unrecognised '<' stays as text and only one character is consumed, so in "1 < 2
            // <b>x" the later tag is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
    }

    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }
}
