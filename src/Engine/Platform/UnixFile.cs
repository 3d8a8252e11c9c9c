using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TidyRooms.Engine.Platform;

/// <summary>
/// The few file calls .NET does not offer on Linux: opening without following a link or waiting
/// on a pipe, asking the opened file (not its name) what it is, and an advisory lock that the
/// kernel drops when the process ends.
/// </summary>
public static partial class UnixFile
{
    /// <summary>True where these calls work (Linux on x64 or arm64).</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private const int ORdOnly = 0, ORdWr = 2, OCreat = 0x40, ONonBlock = 0x800, OCloExec = 0x80000;
    // The one flag whose value differs between the two.
    private static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;
    private const int LockEx = 2, LockNb = 4;
    private const int ENoEnt = 2, EWouldBlock = 11, ELoop = 40, ENxio = 6;
    private const int AtEmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>What an opened file turned out to be.</summary>
    public enum Kind { Missing, Regular, Link, Other }

    /// <summary>
    /// Opens <paramref name="path"/> for reading only if it is a regular file: a link is not
    /// followed, a pipe is not waited on, and the type is asked of the opened file. Null otherwise
    /// (nothing there included), with what it was in <paramref name="kind"/>.
    /// </summary>
    public static SafeFileHandle? OpenRegular(string path, out long length, out Kind kind)
    {
        length = 0;
        kind = Kind.Other;
        int fd = Open(path, ORdOnly | ONoFollow | ONonBlock | OCloExec, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            kind = errno switch { ENoEnt => Kind.Missing, ELoop => Kind.Link, _ => Kind.Other };
            if (errno is ENoEnt or ELoop or ENxio) return null;
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        int mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(28));
        if ((mode & SIfMt) != SIfReg)
        {
            handle.Dispose();
            return null;
        }
        kind = Kind.Regular;
        length = (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(40));
        return handle;
    }

    /// <summary>Result of <see cref="TryLock"/>.</summary>
    public enum LockResult { Taken, HeldElsewhere, Unavailable }

    /// <summary>
    /// Opens (or makes) <paramref name="path"/> and takes an exclusive advisory lock on it without
    /// waiting. Taken: <paramref name="handle"/> holds it until disposed or the process ends.
    /// Unavailable: the file could not be made or locked (why in <paramref name="problem"/>).
    /// </summary>
    public static LockResult TryLock(string path, out SafeFileHandle? handle, out string? problem)
    {
        handle = null;
        problem = null;
        // Never inherited by a program the game starts (a browser would keep the lock after the game ends).
        int fd = Open(path, ORdWr | OCreat | ONoFollow | OCloExec, 0b110_000_000);
        if (fd < 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return LockResult.Unavailable;
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockEx | LockNb) == 0)
        {
            handle = h;
            return LockResult.Taken;
        }
        int errno = Marshal.GetLastPInvokeError();
        h.Dispose();
        if (errno == EWouldBlock) return LockResult.HeldElsewhere;
        problem = Marshal.GetPInvokeErrorMessage(errno);
        return LockResult.Unavailable;
    }
}
