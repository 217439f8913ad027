using Engine.Widgets;

namespace Engine.MonoGame;

/// <summary>A piece of one line: text of one run (so of one colour) and its measured width.</summary>
internal readonly record struct LinePiece(int Run, string Text, float Width);

/// <summary>
/// Breaks coloured runs into lines no wider than a limit. Chinese may break between any two characters;
/// Latin words and numbers stay whole unless a word alone is too wide; closing punctuation never starts a line.
/// </summary>
internal static class LineBreaker
{
    private const string Closing = "，。！？、；：）》」』】〉”’…%,.!?;:)]}·～—";

    private readonly record struct Token(int Run, int Start, int Length, bool Space, bool NewLine);

    public static List<List<LinePiece>> Break(IReadOnlyList<TextRun> runs, float maxWidth, Func<string, float> measure)
    {
        var tokens = Tokenise(runs);
        var lines = new List<List<Token>>();
        var line = new List<Token>();
        float width = 0;
        bool wrapped = false;
        foreach (var token in tokens)
        {
            if (token.NewLine)
            {
                lines.Add(line);
                line = new List<Token>();
                width = 0;
                wrapped = false;
                continue;
            }
            if (token.Space && wrapped && line.Count == 0) continue; // no leading space on a wrapped line
            float w = measure(Text(runs, token));
            if (!token.Space && line.Count > 0 && width + w > maxWidth && HasInk(line))
            {
                TrimSpaces(line);
                lines.Add(line);
                line = new List<Token>();
                width = 0;
                wrapped = true;
            }
            if (!token.Space && w > maxWidth && token.Length > 1 && !char.IsSurrogate(runs[token.Run].Text[token.Start]))
            {
                // A word wider than the whole line: let it break between its letters.
                for (int i = 0; i < token.Length; i++)
                {
                    var ch = token with { Start = token.Start + i, Length = 1 };
                    float cw = measure(Text(runs, ch));
                    if (line.Count > 0 && width + cw > maxWidth && HasInk(line))
                    {
                        lines.Add(line);
                        line = new List<Token>();
                        width = 0;
                    }
                    line.Add(ch);
                    width += cw;
                }
                continue;
            }
            line.Add(token);
            width += w;
        }
        lines.Add(line);
        var result = new List<List<LinePiece>>(lines.Count);
        foreach (var l in lines)
        {
            TrimSpaces(l);
            result.Add(Merge(runs, l, measure));
        }
        return result;
    }

    private static string Text(IReadOnlyList<TextRun> runs, Token t) => runs[t.Run].Text.Substring(t.Start, t.Length);

    private static bool HasInk(List<Token> line)
    {
        foreach (var t in line) if (!t.Space) return true;
        return false;
    }

    private static void TrimSpaces(List<Token> line)
    {
        while (line.Count > 0 && line[^1].Space) line.RemoveAt(line.Count - 1);
    }

    /// <summary>Joins neighbouring tokens of one run (they are neighbours in its text too) and measures them whole.</summary>
    private static List<LinePiece> Merge(IReadOnlyList<TextRun> runs, List<Token> line, Func<string, float> measure)
    {
        var pieces = new List<LinePiece>();
        int i = 0;
        while (i < line.Count)
        {
            int j = i;
            while (j + 1 < line.Count && line[j + 1].Run == line[i].Run && line[j + 1].Start == line[j].Start + line[j].Length) j++;
            int start = line[i].Start, end = line[j].Start + line[j].Length;
            var text = runs[line[i].Run].Text.Substring(start, end - start);
            pieces.Add(new LinePiece(line[i].Run, text, measure(text)));
            i = j + 1;
        }
        return pieces;
    }

    private static List<Token> Tokenise(IReadOnlyList<TextRun> runs)
    {
        var tokens = new List<Token>();
        for (int r = 0; r < runs.Count; r++)
        {
            var s = runs[r].Text;
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '\r') { i++; continue; }
                if (c == '\n') { tokens.Add(new Token(r, i, 1, false, true)); i++; continue; }
                if (char.IsWhiteSpace(c)) { tokens.Add(new Token(r, i, 1, true, false)); i++; continue; }
                int len = char.IsHighSurrogate(c) && i + 1 < s.Length ? 2 : 1;
                if (Closing.Contains(c) && tokens.Count > 0 && Glues(tokens[^1], r, i))
                {
                    tokens[^1] = tokens[^1] with { Length = tokens[^1].Length + len };
                    i += len;
                    continue;
                }
                if (IsWordChar(c))
                {
                    int j = i + 1;
                    while (j < s.Length && IsWordChar(s[j])) j++;
                    tokens.Add(new Token(r, i, j - i, false, false));
                    i = j;
                    continue;
                }
                tokens.Add(new Token(r, i, len, false, false));
                i += len;
            }
        }
        return tokens;
    }

    // Closing punctuation sticks to the character before it when both are in the same run.
    private static bool Glues(Token previous, int run, int index) =>
        previous.Run == run && !previous.Space && !previous.NewLine && previous.Start + previous.Length == index;

    // Latin, digits and their punctuation form words; CJK and other wide scripts break anywhere.
    private static bool IsWordChar(char c) => c < 128
        ? !char.IsWhiteSpace(c)
        : c < '\u2E80' && !char.IsWhiteSpace(c) && !char.IsSurrogate(c) && !Closing.Contains(c);
}
