using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Measures text for the UI's layout. The host has no font of its own: the program gives it the
/// metrics of the font it draws with (<see cref="GameOptions.TextMeasurer"/>), so what is laid out
/// headless is what the window shows; without one, <see cref="FixedTextMeasurer"/> stands in.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas units of <paramref name="text"/> (one line) drawn at <paramref name="size"/> units high.</summary>
    float Width(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// The deterministic stand-in measurer: each character takes a fixed share of the size (narrow
/// letters less, wide CJK forms a whole size), close to the game font's average, so headless layout
/// wraps about where the window does.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public float Width(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r) * size;
        return w;
    }

    private static float Advance(Rune r) => r.Value switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or ':' or ';' or '!' or '|' => 0.3f,
        'm' or 'w' or 'M' or 'W' => 0.9f,
        >= 'A' and <= 'Z' => 0.7f,
        >= 0x2E80 => 1f,
        _ => 0.6f,
    };
}

/// <summary>
/// Breaks a label's text into lines that fit its width: at spaces and line breaks, between CJK
/// characters (which need no spaces), and inside a word that is wider than the whole line.
/// </summary>
public static class TextWrap
{
    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private static readonly char[] s_lineEnds = ['\n', '\r'];

    /// <summary>Height of <paramref name="lines"/> lines at <paramref name="size"/>.</summary>
    public static float Height(int lines, float size) => lines <= 0 ? 0f : size + (lines - 1) * size * LineSpacing;

    /// <summary>
    /// Adds the lines of <paramref name="text"/> at <paramref name="size"/> to <paramref name="into"/>, each
    /// as its start and length in the text (no line is copied out of it); with <paramref name="width"/>
    /// infinite only the text's own line breaks break it. Returns the widest line's width.
    /// </summary>
    public static float Lines(string text, float size, float width, ITextMeasurer measure, List<(int Start, int Length)> into)
    {
        if (text.Length > 0 && text.IndexOfAny(s_lineEnds) < 0 && measure.Width(text, size) is var whole && whole <= width)
        {
            into.Add((0, text.Length)); // one line that fits: the whole text
            return whole;
        }
        float widest = 0f;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            var para = nl < 0 ? text.AsSpan(start) : text.AsSpan(start, nl - start);
            widest = MathF.Max(widest, Paragraph(para.TrimEnd('\r'), start, size, width, measure, into));
            if (nl < 0) return widest;
            start = nl + 1;
        }
    }

    /// <summary>Adds the lines of the paragraph <paramref name="p"/>, which starts at <paramref name="at"/> in the text.</summary>
    private static float Paragraph(ReadOnlySpan<char> p, int at, float size, float width, ITextMeasurer measure, List<(int Start, int Length)> into)
    {
        float widest = 0f;
        if (p.IsEmpty || measure.Width(p, size) <= width)
        {
            into.Add((at, p.Length));
            return p.IsEmpty ? 0f : measure.Width(p, size);
        }
        int lineStart = 0;
        while (lineStart < p.Length)
        {
            // The longest prefix that fits, then back to the last place a line may break.
            int end = lineStart, lastBreak = -1;
            while (end < p.Length)
            {
                int next = end + (char.IsHighSurrogate(p[end]) && end + 1 < p.Length ? 2 : 1);
                if (measure.Width(p[lineStart..next].TrimEnd(' '), size) > width) break;
                end = next;
                if (end < p.Length && (p[end] == ' ' || IsWide(p[end - 1]) || IsWide(p[end]))) lastBreak = end;
            }
            if (end >= p.Length) lastBreak = p.Length;
            else if (lastBreak <= lineStart) lastBreak = Math.Max(end, lineStart + 1); // a word wider than the line
            var line = p[lineStart..lastBreak].TrimEnd(' ');
            into.Add((at + lineStart, line.Length));
            widest = MathF.Max(widest, measure.Width(line, size));
            lineStart = lastBreak;
            while (lineStart < p.Length && p[lineStart] == ' ') lineStart++;
        }
        return widest;
    }

    private static bool IsWide(char c) => c >= '\u2E80';
}
