namespace ContentTools.Lint;

/// <summary>
/// Balance of the labels' inline markup: "[RRGGBB]" / "[RRGGBBAA]" opened colours closed by "[-]", and "[b]" "[i]"
/// "[u]" "[s]" "[c]" closed by "[/b]" … "[/c]". Labels forgive both faults at run time, but an unclosed tag colours
/// or bolds the rest of the line, and a stray closing tag is usually a typo for an opening one.
/// </summary>
public static class MarkupCheck
{
    private const string kSTYLES = "biusc";

    /// <summary>The problems of <paramref name="text"/>, each ready to be printed; empty when balanced.</summary>
    public static List<string> Problems(string text)
    {
        var problems = new List<string>();
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0) return problems;
        Span<int> open = stackalloc int[kSTYLES.Length];
        var colours = new Stack<string>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '[') continue;
            int rest = text.Length - i;
            if (rest >= 3 && text[i + 2] == ']')
            {
                char c = text[i + 1];
                if (c == '-')
                {
                    if (colours.Count == 0) problems.Add("'[-]' closes a colour that was never opened");
                    else colours.Pop();
                    i += 2;
                    continue;
                }
                int style = kSTYLES.IndexOf(c);
                if (style >= 0) { open[style]++; i += 2; continue; }
            }
            if (rest >= 4 && text[i + 1] == '/' && text[i + 3] == ']')
            {
                int style = kSTYLES.IndexOf(text[i + 2]);
                if (style >= 0)
                {
                    if (open[style] == 0) problems.Add($"'[/{kSTYLES[style]}]' closes a '[{kSTYLES[style]}]' that was never opened");
                    else open[style]--;
                    i += 3;
                    continue;
                }
            }
            foreach (int n in (ReadOnlySpan<int>)[6, 8])
            {
                if (rest >= n + 2 && text[i + n + 1] == ']' && IsHex(text.AsSpan(i + 1, n)))
                {
                    colours.Push(text.Substring(i, n + 2));
                    i += n + 1;
                    break;
                }
            }
        }
        for (int s = 0; s < kSTYLES.Length; s++)
            if (open[s] > 0) problems.Add($"'[{kSTYLES[s]}]' is never closed with '[/{kSTYLES[s]}]'");
        foreach (var colour in colours.Reverse())
            problems.Add($"colour '{colour}' is never closed with '[-]'");
        return problems;
    }

    private static bool IsHex(ReadOnlySpan<char> span)
    {
        foreach (var c in span)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
