using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lanefire.Engine;

/// <summary>
/// What the runtime's file classes cannot tell on Linux: what kind of thing a name is (a FIFO, a
/// device, a link), whether an open file is still linked into its folder, opening without blocking,
/// and the record locks (fcntl) other programs hold. Elsewhere <see cref="Available"/> is false and
/// callers keep to the runtime's classes.
/// </summary>
public static unsafe class UnixFile
{
    public static readonly bool Available = OperatingSystem.IsLinux();

    public enum Kind { Missing, Regular, Directory, Link, Other }

    public readonly record struct Status(Kind Kind, uint Links, ulong Inode, ulong Device, long Size);

    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint Wanted = 0x1 | 0x2 | 0x4 | 0x100 | 0x200; // type, mode, links, inode, size
    private const int ENOENT = 2, ENOTDIR = 20, EINTR = 4, EAGAIN = 11, EACCES = 13;

    /// <summary>The name's status (of the link itself unless <paramref name="follow"/>); Missing when nothing is there.</summary>
    public static Status Of(byte[] pathZ, bool follow)
    {
        byte* buffer = stackalloc byte[256];
        int rc;
        fixed (byte* p = pathZ) rc = statx(AtFdCwd, p, follow ? 0 : AtSymlinkNoFollow, Wanted, buffer);
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return new Status(Kind.Missing, 0, 0, 0, 0);
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        return Read(buffer);
    }

    /// <summary>An open file's status: <see cref="Status.Links"/> 0 once its name is gone from the folder.</summary>
    public static Status Of(SafeFileHandle handle)
    {
        byte* buffer = stackalloc byte[256];
        byte empty = 0;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), &empty, AtEmptyPath, Wanted, buffer) != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        finally { if (added) handle.DangerousRelease(); }
        return Read(buffer);
    }

    private static Status Read(byte* b)
    {
        uint links = *(uint*)(b + 16);
        ushort mode = *(ushort*)(b + 28);
        ulong inode = *(ulong*)(b + 32);
        long size = *(long*)(b + 40);
        ulong device = ((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0xA000 => Kind.Link,
            _ => Kind.Other,
        };
        return new Status(kind, links, inode, device, size);
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="limit"/> bytes. Opened without blocking, so
    /// a FIFO in its place cannot hang the caller; anything that is not a regular file, or is larger,
    /// is an <see cref="IOException"/> saying so.
    /// </summary>
    public static byte[] ReadRegular(string path, int limit)
    {
        var z = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = z)
            do fd = open(p, 0x800 | 0x80000 /* O_RDONLY | O_NONBLOCK | O_CLOEXEC */, 0); while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == ENOENT) throw new FileNotFoundException(message, path);
            throw errno == EACCES ? new UnauthorizedAccessException(message) : new IOException(message);
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var status = Of(handle);
        if (status.Kind == Kind.Directory) throw new IOException("it is a folder, not a file");
        if (status.Kind != Kind.Regular) throw new IOException("it is not a regular file (a pipe, a device or a socket)");
        if (status.Size > limit) throw new IOException($"it is larger than {limit / (1024 * 1024)} MB");
        // The size a file reports may be wrong (some file systems say 0): read until the end, never past the limit.
        var bytes = new byte[Math.Max(4096, (int)status.Size + 1)];
        int total = 0;
        while (true)
        {
            if (total == bytes.Length)
            {
                if (bytes.Length > limit) throw new IOException($"it is larger than {limit / (1024 * 1024)} MB");
                Array.Resize(ref bytes, Math.Min(limit + 1, bytes.Length * 2));
            }
            nint n;
            fixed (byte* b = bytes) n = read(fd, b + total, (nuint)(bytes.Length - total));
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            if (n == 0) break;
            total += (int)n;
        }
        if (total > limit) throw new IOException($"it is larger than {limit / (1024 * 1024)} MB");
        Array.Resize(ref bytes, total);
        return bytes;
    }

    /// <summary>
    /// Takes a record lock (the fcntl kind) over the whole file, one of the open file itself: it goes
    /// when the handle closes and no other handle of this process can drop it. False when another
    /// program (or another open of the file) holds a conflicting one.
    /// </summary>
    public static bool TryLockRecords(SafeFileHandle handle, bool write)
    {
        // struct flock: short l_type, short l_whence, off_t l_start, off_t l_len, pid_t l_pid (0 for these locks).
        byte* flock = stackalloc byte[32];
        new Span<byte>(flock, 32).Clear();
        *(short*)flock = (short)(write ? 1 /* F_WRLCK */ : 0 /* F_RDLCK */);
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int rc;
            do rc = fcntl((int)handle.DangerousGetHandle(), 37 /* F_OFD_SETLK */, flock); while (rc != 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (rc == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno is EAGAIN or EACCES) return false;
            // A kernel or file system without these locks: the runtime's own lock is all there is.
            return true;
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);
    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte* path, int flags, int mode);
    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte* buffer, nuint count);
    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, byte* argument);
}
