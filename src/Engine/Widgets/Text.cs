using System.Text;
using System.Text.RegularExpressions;
using Engine.Scene;

namespace Engine.Widgets;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }
public enum FontFace { Display, Plain }

/// <summary>One piece of a text with its own colour (from &lt;color=…&gt; markup).</summary>
public readonly record struct TextRun(string Text, Color4? Color);

/// <summary>Rich text drawn inside the node's rectangle. Supports &lt;color=…&gt;…&lt;/color&gt; markup.</summary>
public sealed partial class Text : Component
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

    public IReadOnlyList<TextRun> Runs => _runs ??= PlainRun() ?? Parse(_content);

    private TextRun[]? _plainRun;

    // Content without markup is one run; a counter that ticks reuses its one-element array instead of parsing.
    private TextRun[]? PlainRun()
    {
        if (_content.Length == 0 || _content.Contains('<')) return null;
        _plainRun ??= new TextRun[1];
        _plainRun[0] = new TextRun(_content, null);
        return _plainRun;
    }

    [GeneratedRegex(@"<color=([^>]+)>|</color>|<b>|</b>|<size=[^>]+>|</size>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();

    public static IReadOnlyList<TextRun> Parse(string content)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color4?>();
        Color4? current = null;
        int pos = 0;
        foreach (Match m in Markup().Matches(content))
        {
            if (m.Index > pos) runs.Add(new TextRun(content[pos..m.Index], current));
            pos = m.Index + m.Length;
            if (m.Value.StartsWith("<color=", StringComparison.OrdinalIgnoreCase))
            {
                stack.Push(current);
                current = Color4.TryParse(m.Groups[1].Value, out var c) ? c : current;
            }
            else if (m.Value.Equals("</color>", StringComparison.OrdinalIgnoreCase))
            {
                current = stack.Count > 0 ? stack.Pop() : null;
            }
        }
        if (pos < content.Length) runs.Add(new TextRun(content[pos..], current));
        return runs;
    }

    public static string Strip(string content)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(content)) sb.Append(r.Text);
        return sb.ToString();
    }
}
