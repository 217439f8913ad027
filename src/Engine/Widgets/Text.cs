using System.Text;
using Engine.Scene;

namespace Engine.Widgets;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }
public enum FontFace { Display, Plain }

/// <summary>One piece of a text with its own colour (from &lt;color=…&gt; markup): a stretch of its source string.</summary>
public readonly record struct TextRun(string Source, int Start, int Length, Color4? Color)
{
    public TextRun(string text, Color4? color) : this(text, 0, text.Length, color) { }

    public string Text => Start == 0 && Length == Source.Length ? Source : Source.Substring(Start, Length);
    public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);
}

/// <summary>Rich text drawn inside the node's rectangle. Supports &lt;color=…&gt;…&lt;/color&gt; markup.</summary>
public sealed class Text : Component
{
    private string _content = "";
    private IReadOnlyList<TextRun>? _runs;

    /// <summary>Longest content laid out; past it the text is cut and ends in "…", so no text can stall a frame.</summary>
    public const int MaxChars = 2000;

    private string _given = "";

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _given) return;
            _given = value;
            _content = value.Length <= MaxChars ? value : Cut(value);
            _runs = null;
        }
    }

    private static string Cut(string value)
    {
        int n = MaxChars;
        if (char.IsHighSurrogate(value[n - 1])) n--;
        return string.Concat(value.AsSpan(0, n), "…");
    }

    public float FontSize { get; set; } = 28;
    public Color4 Color { get; set; } = Color4.White;
    public HAlign HAlign { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; }
    public FontFace Face { get; set; } = FontFace.Display;
    /// <summary>Outline drawn around the glyphs, for readable numbers on busy backgrounds.</summary>
    public Color4? Outline { get; set; }
    public float OutlineWidth { get; set; } = 2;
    public Color4? Shadow { get; set; }
    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The text without markup, as the player reads it.</summary>
    public string Plain => Runs is TextRun[] { Length: 1 } one && ReferenceEquals(one, _plainRun) ? _content : string.Concat(Runs.Select(r => r.Text));

    public IReadOnlyList<TextRun> Runs => _runs ??= (IReadOnlyList<TextRun>?)PlainRun() ?? ParseInto(_content, _parsed ??= new List<TextRun>(), _colors ??= new Stack<Color4?>());

    // A text whose markup changes (a notice naming a prize) parses into the same list each time.
    private List<TextRun>? _parsed;
    private Stack<Color4?>? _colors;

    private TextRun[]? _plainRun;

    // Content without markup is one run; a counter that ticks reuses its one-element array instead of parsing.
    private TextRun[]? PlainRun()
    {
        if (_content.Length == 0 || _content.Contains('<')) return null;
        _plainRun ??= new TextRun[1];
        _plainRun[0] = new TextRun(_content, null);
        return _plainRun;
    }

    public static IReadOnlyList<TextRun> Parse(string content) => ParseInto(content, new List<TextRun>(), new Stack<Color4?>());

    /// <summary>Splits the content at its tags into runs, each a stretch of the content with its colour;
    /// &lt;b&gt; and &lt;size=…&gt; are taken out and ignored. Unknown or unclosed tags stay as text.</summary>
    private static List<TextRun> ParseInto(string content, List<TextRun> runs, Stack<Color4?> stack)
    {
        runs.Clear();
        stack.Clear();
        Color4? current = null;
        int pos = 0;
        for (int i = content.IndexOf('<'); i >= 0 && i < content.Length; i = content.IndexOf('<', i))
        {
            var tag = content.AsSpan(i);
            int length;
            Color4? next = current;
            if ((length = Valued(tag, "<color=")) > 0)
            {
                stack.Push(current);
                var value = tag[7..(length - 1)];
                if (Color4.TryParse(value, out var c)) next = c;
            }
            else if (tag.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
            {
                length = 8;
                next = stack.Count > 0 ? stack.Pop() : null;
            }
            else if (tag.StartsWith("<b>", StringComparison.OrdinalIgnoreCase)) length = 3;
            else if (tag.StartsWith("</b>", StringComparison.OrdinalIgnoreCase)) length = 4;
            else if (tag.StartsWith("</size>", StringComparison.OrdinalIgnoreCase)) length = 7;
            else if ((length = Valued(tag, "<size=")) == 0)
            {
                i++;
                continue;
            }
            if (i > pos) runs.Add(new TextRun(content, pos, i - pos, current));
            current = next;
            pos = i + length;
            i = pos;
        }
        if (pos < content.Length) runs.Add(new TextRun(content, pos, content.Length - pos, current));
        return runs;
    }

    /// <summary>Length of a "&lt;name=value&gt;" tag at the start of s (a value of at least one character), else 0.</summary>
    private static int Valued(ReadOnlySpan<char> s, string open)
    {
        if (!s.StartsWith(open, StringComparison.OrdinalIgnoreCase) || s.Length <= open.Length || s[open.Length] == '>') return 0;
        int close = s[open.Length..].IndexOf('>');
        return close < 0 ? 0 : open.Length + close + 1;
    }

    public static string Strip(string content)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(content)) sb.Append(r.Text);
        return sb.ToString();
    }
}
