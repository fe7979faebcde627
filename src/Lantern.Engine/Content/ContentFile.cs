using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Reading a file the game or its tools take in (scenes, prefabs, clips, materials, game.yaml,
/// input.yaml, input scripts, playtests): at most a size limit, checked before the file is read so a
/// huge file costs no more than a small one; UTF-8 text, with or without a byte-order mark; any
/// other encoding is refused at its place. docs/limits.md lists the limits.
/// </summary>
public static class ContentFile
{
    /// <summary>Largest scene or prefab file read.</summary>
    public const long MaxSceneBytes = 32 * 1024 * 1024;

    /// <summary>Largest file of any other kind read (clips, materials, game.yaml, input.yaml, input scripts, playtests).</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The text of <paramref name="fullPath"/>; throws <see cref="ContentException"/> naming
    /// <paramref name="display"/> when it cannot be read ("cannot read the WHAT: ..."), is larger than
    /// <paramref name="maxBytes"/> ("too large (N MB, at most M)") or is not UTF-8 text.
    /// </summary>
    public static string Read(string fullPath, string display, string what, long maxBytes = MaxBytes)
    {
        byte[] bytes;
        try
        {
            if (DurableFile.TooLarge(fullPath, maxBytes) is { } tooLarge) throw new ContentException(new ContentError(display, 1, 1, tooLarge));
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (IoProblem.IsIo(e))
        {
            throw new ContentException(new ContentError(display, 1, 1, $"cannot read the {what}: {e.Message}"));
        }
        return Decode(bytes, display);
    }

    /// <summary>UTF-8 text without its byte-order mark; throws <see cref="ContentException"/> at the first place that is not UTF-8 text.</summary>
    public static string Decode(byte[] bytes, string display)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith([(byte)0xFF, (byte)0xFE]) || span.StartsWith([(byte)0xFE, (byte)0xFF]))
            throw new ContentException(new ContentError(display, 1, 1, "the file is UTF-16 text; save it as UTF-8"));
        var text = DurableFile.WithoutByteOrderMark(bytes).Span;
        int bad = FirstInvalid(text);
        if (bad >= 0)
        {
            var (line, column) = Place(text, bad);
            var what = text[bad] == 0 ? "a NUL byte (is the file UTF-16 text?)" : $"the byte 0x{text[bad]:X2}, which is not UTF-8 text";
            throw new ContentException(new ContentError(display, line, column, $"{what}; content files are UTF-8 text"));
        }
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>Offset of the first byte that is not part of UTF-8 text (or is NUL), or -1.</summary>
    private static int FirstInvalid(ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text) && text.IndexOf((byte)0) < 0) return -1;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == 0) return i;
            if (System.Text.Rune.DecodeFromUtf8(text[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    /// <summary>Line and column (from 1, columns in characters) of a byte offset.</summary>
    private static (int Line, int Column) Place(ReadOnlySpan<byte> text, int offset)
    {
        var before = text[..offset];
        int line = before.Count((byte)'\n') + 1;
        int start = before.LastIndexOf((byte)'\n') + 1;
        return (line, Encoding.UTF8.GetCharCount(before[start..]) + 1);
    }
}
