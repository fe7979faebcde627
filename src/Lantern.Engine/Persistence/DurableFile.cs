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
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> (see <see cref="Writer.Write"/>).
    /// Throws the file system's exception when any step fails; the file is then as it was.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool backup) => new Writer(path).Write(bytes, backup);

    /// <summary>
    /// One file written again and again (the saved values at the end of a frame): its paths are
    /// worked out once, so on Linux a write allocates nothing.
    /// </summary>
    public sealed class Writer
    {
        // The same paths as the system calls take them: UTF-8, ended by a zero.
        private readonly byte[] _fileZ, _tempZ, _backupZ, _folderZ;

        public Writer(string path)
        {
            Path = path;
            TempPath = path + ".tmp";
            BackupPath = path + ".bak";
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            (_fileZ, _tempZ, _backupZ, _folderZ) = (Native.Zeroed(Path), Native.Zeroed(TempPath), Native.Zeroed(BackupPath), Native.Zeroed(folder));
        }

        public string Path { get; }

        /// <summary>"NAME.tmp", written first and renamed over the file.</summary>
        public string TempPath { get; }

        /// <summary>"NAME.bak", the file as it was before the last write (with a backup).</summary>
        public string BackupPath { get; }

        /// <summary>
        /// Replaces the file with <paramref name="bytes"/>: the temp file beside it is written and
        /// fsynced, the current file is kept as the backup when <paramref name="backup"/> is set, the
        /// temp file is renamed over it and the folder is fsynced. Throws the file system's exception
        /// when any step fails; the file is then as it was.
        /// </summary>
        public void Write(ReadOnlySpan<byte> bytes, bool backup)
        {
            if (!OperatingSystem.IsLinux()) { WriteThroughStreams(bytes, backup); return; }
            int fd = Native.creat(_tempZ, 0b110_110_110); // rw for all, less the umask, as the runtime's own files
            if (fd < 0) throw Native.Failure(TempPath);
            bool written = Native.WriteAll(fd, bytes) && Native.fsync(fd) == 0;
            var failure = written ? null : Native.Failure(TempPath);
            if (Native.close(fd) != 0 && failure is null) failure = Native.Failure(TempPath);
            if (failure is not null) throw failure;
            if (backup) KeepBackup();
            if (Native.rename(_tempZ, _fileZ) != 0) throw Native.Failure(Path);
            FsyncFolder(_folderZ);
        }

        // The current file becomes the backup by a second name for it: nothing is copied, and the
        // rename that follows gives the file's name to the new contents while the backup keeps the old.
        // A file system without such names gets a copy.
        private void KeepBackup()
        {
            if (Native.unlink(_backupZ) != 0 && Native.LastError != Native.NoSuchFile) throw Native.Failure(BackupPath);
            if (Native.link(_fileZ, _backupZ) == 0) return;
            if (Native.LastError == Native.NoSuchFile) return; // nothing written yet: nothing to keep
            File.Copy(Path, BackupPath, overwrite: true);
        }

        private void WriteThroughStreams(ReadOnlySpan<byte> bytes, bool backup)
        {
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0)) // one write: no buffer of its own
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (backup && File.Exists(Path)) File.Copy(Path, BackupPath, overwrite: true);
            File.Move(TempPath, Path, overwrite: true);
            if (OperatingSystem.IsMacOS()) FsyncFolder(_folderZ);
        }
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
    private static void FsyncFolder(byte[] folderZ)
    {
        int fd = Native.open(folderZ, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        public const int NoSuchFile = 2, Interrupted = 4, NotPermitted = 1, AccessDenied = 13; // errno

        public static int LastError => Marshal.GetLastPInvokeError();

        public static byte[] Zeroed(string path)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }

        /// <summary>Writes every byte (a write may take only part of them, or be interrupted); false with errno set when one fails.</summary>
        public static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
        {
            while (!bytes.IsEmpty)
            {
                nint n = write(fd, in MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0)
                {
                    if (LastError == Interrupted) continue;
                    return false;
                }
                bytes = bytes[(int)n..];
            }
            return true;
        }

        /// <summary>The exception the runtime's own file calls throw for the last error, naming the file.</summary>
        public static Exception Failure(string path)
        {
            int errno = LastError;
            var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
            return errno is AccessDenied or NotPermitted ? new UnauthorizedAccessException(message) : new IOException(message, errno);
        }

        [DllImport("libc", SetLastError = true)] public static extern int open(byte[] path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int creat(byte[] path, int mode);
        [DllImport("libc", SetLastError = true)] public static extern nint write(int fd, in byte bytes, nint count);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int rename(byte[] from, byte[] to);
        [DllImport("libc", SetLastError = true)] public static extern int link(byte[] existing, byte[] name);
        [DllImport("libc", SetLastError = true)] public static extern int unlink(byte[] path);
    }
}
