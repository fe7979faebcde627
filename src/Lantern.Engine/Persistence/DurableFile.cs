using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>
/// The player's files in the data folder (saved values, bindings): written so that a crash at any
/// point leaves the old file or the new one, a damaged one set aside under a name of its own, and
/// a failed write tried again later, backing off.
/// </summary>
public static class DurableFile
{
    /// <summary>Longest wait between two attempts to write after a failed one, in real seconds.</summary>
    public const double MaxRetrySeconds = 30;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: a temp file beside it is written
    /// and fsynced, the current file is kept as "NAME.bak" when <paramref name="backup"/> is set, the
    /// temp file is renamed over it and the folder is fsynced. Throws the file system's exception when
    /// any step fails; the file is then as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool backup)
    {
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0)) // one write: no buffer of its own
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (backup && File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(temp, path, overwrite: true);
        FsyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Moves a damaged file out of the way under a name no other set-aside file has
    /// ("saved.json.damaged-20250101120000", then "-2", "-3", ...); says where it went, or why it stayed.
    /// </summary>
    public static string SetAside(string file)
    {
        var stamp = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Move(file, aside, overwrite: false);
            return "set aside as " + Path.GetFileName(aside);
        }
        catch (Exception e) when (IoProblem.IsIo(e))
        {
            return $"left in place ({IoProblem.Describe(e)})";
        }
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, if the file starts with one (editors add it).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    /// <summary>"too large (240 MB, at most 16)" when <paramref name="file"/> is longer than <paramref name="maxBytes"/>, else null; read before the file is.</summary>
    public static string? TooLarge(string file, long maxBytes)
    {
        long length = new FileInfo(file).Length;
        return length <= maxBytes ? null : $"too large ({Megabytes(length)} MB, at most {Megabytes(maxBytes)})";
    }

    private static long Megabytes(long bytes) => (bytes + 1024 * 1024 - 1) / (1024 * 1024);

    /// <summary>Deletes a file if it can (a partial temp file after a failed write).</summary>
    public static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (IoProblem.IsIo(e)) { }
    }

    /// <summary>When to try a failed write again: 1 s after the first failure, then twice as long each time, at most <see cref="MaxRetrySeconds"/>.</summary>
    public struct BackOff
    {
        private double _at, _delay;

        /// <summary>Failed attempts since the last write that worked.</summary>
        public int Failures { get; private set; }

        public readonly bool IsDue(double realSeconds) => realSeconds >= _at;

        public void Failed()
        {
            Failures++;
            _delay = _delay == 0 ? 1 : Math.Min(_delay * 2, MaxRetrySeconds);
        }

        /// <summary>The next attempt comes a delay after <paramref name="realSeconds"/>.</summary>
        public void Wait(double realSeconds) => _at = realSeconds + _delay;

        public void Succeeded() => this = default;
    }

    // A rename is durable only once its folder is flushed; .NET has no call for that, so ask libc.
    private static void FsyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static partial class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
