using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillbash.Engine;

/// <summary>A file that must not be read or written: not a regular file, too big, or out of reach.</summary>
public sealed class UnusableFileException : IOException
{
    public UnusableFileException(string message) : base(message) { }
}

/// <summary>
/// Reading and writing the files the game owns or is handed, so that nothing outside can make it
/// hang, fill its memory or write somewhere else. A file is read only when it is a regular file
/// (a device, a FIFO, a socket or a folder is refused with a message), it is opened without
/// blocking, and its bytes are read up to a limit whatever length it reports. A file is written
/// as a fresh temporary file created exclusively beside it (never through a link), flushed to disk
/// and renamed over the old name; the folder is then flushed too, so the new name survives a
/// power cut.
/// </summary>
public static class RegularFile
{
    // Linux open(2) flags and statx(2) fields; the same values on x86-64 and ARM64.
    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000, AT_SYMLINK_NOFOLLOW = 0x100, AT_FDCWD = -100;
    const uint STATX_TYPE = 1;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFIFO = 0x1000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000;
    const int StatxSize = 256, StatxModeOffset = 28;

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc.so.6", EntryPoint = "close")]
    static extern int Close(int fd);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc.so.6", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(int fd, int operation);

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    static bool nativeBroken;
    static bool UseNative => OperatingSystem.IsLinux() && !nativeBroken;

    /// <summary>What kind of thing a path names, without following a link at the end of it.</summary>
    public enum Kind { Missing, Regular, Directory, Link, Device, Fifo, Socket, Other }

    /// <summary>The kind of <paramref name="path"/> (a link is reported as a link, not followed).</summary>
    public static Kind KindOf(string path)
    {
        if (UseNative)
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return Kind.Missing;
                return KindOfMode(BitConverter.ToUInt16(buffer, StatxModeOffset));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { nativeBroken = true; }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Directory;
        return info.Exists ? Kind.Regular : Kind.Missing;
    }

    static Kind KindOfMode(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => Kind.Regular,
        S_IFDIR => Kind.Directory,
        S_IFLNK => Kind.Link,
        S_IFCHR or S_IFBLK => Kind.Device,
        S_IFIFO => Kind.Fifo,
        S_IFSOCK => Kind.Socket,
        _ => Kind.Other,
    };

    static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "it is a folder, not a file",
        Kind.Device => "it is a device, not a regular file",
        Kind.Fifo => "it is a pipe (FIFO), not a regular file",
        Kind.Socket => "it is a socket, not a regular file",
        Kind.Link => "it is a link, not a plain file",
        _ => "it is not a regular file",
    };

    /// <summary>
    /// Opens a regular file for reading without blocking; links are followed (the file they name
    /// must be regular). Raises <see cref="UnusableFileException"/> for anything else,
    /// <see cref="FileNotFoundException"/> when nothing is there.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (UseNative && OpenNative(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, FileAccess.Read, "read") is { } stream) return stream;
        if (Directory.Exists(path)) throw new UnusableFileException($"'{path}' cannot be read: {Describe(Kind.Directory)}.");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
    }

    /// <summary>
    /// Opens a regular file to add to its end, creating it when missing. A link in its place is
    /// refused, never followed, and so is anything but a regular file (<see cref="UnusableFileException"/>).
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        const int O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400;
        int noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        if (UseNative && OpenNative(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC | noFollow, FileAccess.Write, "written") is { } stream) return stream;
        if (KindOf(path) is not (Kind.Missing or Kind.Regular) and var other) throw new UnusableFileException($"'{path}' cannot be written: {Describe(other)}.");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>
    /// Opens <paramref name="path"/> with open(2) (never blocking on a pipe) and keeps it only when
    /// it is a regular file; null when the C library cannot be called here.
    /// </summary>
    static FileStream? OpenNative(string path, int flags, FileAccess access, string verb)
    {
        try
        {
            int fd = Open(path, flags, 0x1A4 /* rw-r--r-- for a new file */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 2) throw new FileNotFoundException($"'{path}' does not exist.", path);
                if (errno is 1 or 13) throw new UnauthorizedAccessException($"'{path}' cannot be {verb}: permission denied.");
                // ELOOP: the last part of the path is a link where links are not followed.
                if (errno == 40) throw new UnusableFileException($"'{path}' is a link; it is not {verb} through.");
                throw new IOException($"'{path}' cannot be opened (error {errno}).");
            }
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            var buffer = new byte[StatxSize];
            var kind = Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) == 0 ? KindOfMode(BitConverter.ToUInt16(buffer, StatxModeOffset)) : Kind.Other;
            if (kind != Kind.Regular)
            {
                handle.Dispose();
                throw new UnusableFileException($"'{path}' cannot be {verb}: {Describe(kind)}.");
            }
            return new FileStream(handle, access, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeBroken = true;
            return null;
        }
    }

    /// <summary>
    /// The bytes of a regular file, at most <paramref name="maxBytes"/>: a longer file raises
    /// <see cref="UnusableFileException"/> once the limit is passed, whatever length it reported.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        long reported = 0;
        try { reported = stream.Length; } catch (IOException) { }
        if (reported > maxBytes) throw new UnusableFileException($"'{path}' is too big ({reported} bytes; at most {maxBytes}).");
        var result = new MemoryStream((int)Math.Clamp(reported, 0, Math.Min(maxBytes, int.MaxValue - 1)) + 1);
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (result.Length + n > maxBytes) throw new UnusableFileException($"'{path}' is too big (more than {maxBytes} bytes).");
            result.Write(chunk, 0, n);
        }
        return result.ToArray();
    }

    /// <summary>The text (UTF-8, a byte-order mark skipped) of a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A new, empty file at <paramref name="path"/> for writing: whatever had the name (an old file,
    /// or a link planted there) is removed first, never followed, and the file is created
    /// exclusively, which fails rather than follow a link that appeared in between.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        if (KindOf(path) is not (Kind.Missing or Kind.Directory)) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    /// <summary>
    /// Writes <paramref name="path"/> whole or not at all: a new temporary file in the same folder,
    /// created exclusively (a link or file planted under that name makes it pick another), written,
    /// flushed to disk, renamed over <paramref name="path"/> (a link there is replaced, never
    /// followed), then the folder flushed. The folder must exist: a missing one is refused.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) => WriteAtomically(path, bytes.ToArray(), null);

    /// <summary>As <see cref="WriteAtomically(string, ReadOnlySpan{byte})"/>, the content written by <paramref name="write"/>.</summary>
    public static void WriteAtomically(string path, Action<Stream> write) => WriteAtomically(path, null, write);

    static void WriteAtomically(string path, byte[]? bytes, Action<Stream>? write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' names no file.");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"the folder '{folder}' does not exist.");
        if (Directory.Exists(full) && KindOf(full) == Kind.Directory) throw new UnusableFileException($"'{full}' is a folder.");
        string temp = "";
        FileStream? fs = null;
        for (int attempt = 0; fs is null; attempt++)
        {
            temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + ".tmp");
            try { fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 20 && (File.Exists(temp) || KindOf(temp) != Kind.Missing)) { }
        }
        try
        {
            using (fs)
            {
                if (bytes is not null) fs.Write(bytes, 0, bytes.Length);
                else write!(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(folder);
    }

    /// <summary>
    /// Takes an exclusive lock on a folder itself, held until the result is disposed or the process
    /// ends. Unlike a lock file inside it, the folder cannot be deleted from under a running game
    /// while it holds files, so the lock cannot be lost that way. Null when another process holds
    /// it; where the system has no such lock, an empty handle.
    /// </summary>
    public static IDisposable? TryLockFolder(string folder)
    {
        const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;
        if (!UseNative) return new MemoryStream();
        try
        {
            int fd = Open(folder, O_RDONLY | O_CLOEXEC, 0);
            if (fd < 0) throw new IOException($"the folder '{folder}' cannot be opened (error {Marshal.GetLastPInvokeError()}).");
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            if (Flock(fd, LOCK_EX | LOCK_NB) == 0) return handle;
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWOULDBLOCK) return null;
            throw new IOException($"the folder '{folder}' cannot be locked (error {errno}).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeBroken = true;
            return new MemoryStream();
        }
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a file just renamed into it keeps its new name after
    /// a power cut. Where the system offers no such thing it does nothing; false when it failed.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (!UseNative) return true;
        try
        {
            int fd = Open(folder, O_RDONLY | O_CLOEXEC, 0);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeBroken = true;
            return true;
        }
    }
}
