using Engine.Widgets;

namespace Engine.MonoGame.Text;

/// <summary>A piece of one line: a stretch of one run (so of one colour) and its measured width.</summary>
internal readonly record struct LinePiece(int Run, int Start, int Length, float Width);

/// <summary>Measures a stretch of a string in the current font.</summary>
internal delegate float MeasureStretch(string source, int start, int length);

/// <summary>
/// Breaks coloured runs into lines no wider than a limit. Chinese may break between any two characters;
/// Latin words and numbers stay whole unless a word alone is too wide; closing punctuation never starts a line.
/// Its lists are kept from one text to the next, so breaking allocates nothing once they are big enough.
/// </summary>
internal sealed class LineBreaker
{
    private const string Closing = "，。！？、；：）》」』】〉”’…%,.!?;:)]}·～—";

    /// <summary>A token's start and length are in its run's source string.</summary>
    private readonly record struct Token(int Run, int Start, int Length, bool Space, bool NewLine);

    private readonly List<Token> _tokens = new();
    // The tokens of every line one after the other; each line ends where the next begins.
    private readonly List<Token> _placed = new();
    private readonly List<int> _lineEnds = new();

    /// <summary>The lines of the last break: pieces one after the other, <see cref="LineEnds"/> where each line's end.</summary>
    public readonly List<LinePiece> Pieces = new();
    public readonly List<int> LineEnds = new();

    public int LineCount => LineEnds.Count;

    public void Break(IReadOnlyList<TextRun> runs, float maxWidth, MeasureStretch measure)
    {
        Tokenise(runs);
        _placed.Clear();
        _lineEnds.Clear();
        int lineStart = 0;
        float width = 0;
        bool wrapped = false;
        foreach (var token in _tokens)
        {
            if (token.NewLine)
            {
                EndLine(ref lineStart);
                width = 0;
                wrapped = false;
                continue;
            }
            if (token.Space && wrapped && _placed.Count == lineStart) continue; // no leading space on a wrapped line
            float w = Measure(runs, token, measure);
            if (!token.Space && _placed.Count > lineStart && width + w > maxWidth && HasInk(lineStart))
            {
                EndLine(ref lineStart);
                width = 0;
                wrapped = true;
            }
            var source = runs[token.Run].Source;
            if (!token.Space && w > maxWidth && token.Length > 1 && !char.IsSurrogate(source[token.Start]))
            {
                // A word wider than the whole line: let it break between its letters.
                for (int i = 0; i < token.Length; i++)
                {
                    var ch = token with { Start = token.Start + i, Length = 1 };
                    float cw = Measure(runs, ch, measure);
                    if (_placed.Count > lineStart && width + cw > maxWidth && HasInk(lineStart))
                    {
                        EndLine(ref lineStart);
                        width = 0;
                    }
                    _placed.Add(ch);
                    width += cw;
                }
                continue;
            }
            _placed.Add(token);
            width += w;
        }
        EndLine(ref lineStart);

        Pieces.Clear();
        LineEnds.Clear();
        int from = 0;
        foreach (int end in _lineEnds)
        {
            Merge(runs, from, end, measure);
            LineEnds.Add(Pieces.Count);
            from = end;
        }
    }

    private static float Measure(IReadOnlyList<TextRun> runs, Token t, MeasureStretch measure) =>
        measure(runs[t.Run].Source, t.Start, t.Length);

    /// <summary>Closes the line being filled, without its trailing spaces.</summary>
    private void EndLine(ref int lineStart)
    {
        while (_placed.Count > lineStart && _placed[^1].Space) _placed.RemoveAt(_placed.Count - 1);
        _lineEnds.Add(_placed.Count);
        lineStart = _placed.Count;
    }

    private bool HasInk(int lineStart)
    {
        for (int i = lineStart; i < _placed.Count; i++) if (!_placed[i].Space) return true;
        return false;
    }

    /// <summary>Joins neighbouring tokens of one run (they are neighbours in its text too) and measures them whole.</summary>
    private void Merge(IReadOnlyList<TextRun> runs, int from, int end, MeasureStretch measure)
    {
        int i = from;
        while (i < end)
        {
            int j = i;
            while (j + 1 < end && _placed[j + 1].Run == _placed[i].Run && _placed[j + 1].Start == _placed[j].Start + _placed[j].Length) j++;
            int start = _placed[i].Start, stop = _placed[j].Start + _placed[j].Length;
            Pieces.Add(new LinePiece(_placed[i].Run, start, stop - start, measure(runs[_placed[i].Run].Source, start, stop - start)));
            i = j + 1;
        }
    }

    private void Tokenise(IReadOnlyList<TextRun> runs)
    {
        var tokens = _tokens;
        tokens.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var s = runs[r].Source;
            int i = runs[r].Start, end = i + runs[r].Length;
            while (i < end)
            {
                char c = s[i];
                if (c == '\r') { i++; continue; }
                if (c == '\n') { tokens.Add(new Token(r, i, 1, false, true)); i++; continue; }
                if (char.IsWhiteSpace(c)) { tokens.Add(new Token(r, i, 1, true, false)); i++; continue; }
                int len = char.IsHighSurrogate(c) && i + 1 < end ? 2 : 1;
                if (Closing.Contains(c) && tokens.Count > 0 && Glues(tokens[^1], r, i))
                {
                    tokens[^1] = tokens[^1] with { Length = tokens[^1].Length + len };
                    i += len;
                    continue;
                }
                if (IsWordChar(c))
                {
                    int j = i + 1;
                    while (j < end && IsWordChar(s[j])) j++;
                    tokens.Add(new Token(r, i, j - i, false, false));
                    i = j;
                    continue;
                }
                tokens.Add(new Token(r, i, len, false, false));
                i += len;
            }
        }
    }

    // Closing punctuation sticks to the character before it when both are in the same run.
    private static bool Glues(Token previous, int run, int index) =>
        previous.Run == run && !previous.Space && !previous.NewLine && previous.Start + previous.Length == index;

    // Latin, digits and their punctuation form words; CJK and other wide scripts break anywhere.
    private static bool IsWordChar(char c) => c < 128
        ? !char.IsWhiteSpace(c)
        : c < '\u2E80' && !char.IsWhiteSpace(c) && !char.IsSurrogate(c) && !Closing.Contains(c);
}
