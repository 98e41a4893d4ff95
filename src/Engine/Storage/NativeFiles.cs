using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Roarshambo.Engine.Storage;

/// <summary>
/// The few system calls the runtime does not offer: opening a file without blocking on a pipe, locking a
/// folder, hard links and syncing a folder. Every result is checked; failures come back as IOException.
/// </summary>
internal static partial class NativeFiles
{
    private static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    // The flag values differ between Linux and the BSDs (macOS).
    private static int NonBlock => OperatingSystem.IsLinux() ? 0x800 : 0x4;

    private static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;

    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    private const int NotSupportedByFileSystem = 22; // EINVAL: some file systems cannot sync a folder

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SysOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int SysFsync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int SysFlock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SysLink(string existing, string newPath);

    private static IOException LastError(string what, string path) =>
        new($"{what} {path}: {Marshal.GetLastPInvokeErrorMessage()}", Marshal.GetLastPInvokeError());

    /// <summary>
    /// Opens a file for reading. A pipe or a device opens without waiting for a writer, so the caller can
    /// refuse it instead of hanging.
    /// </summary>
    public static SafeFileHandle OpenForReading(string path)
    {
        if (!IsUnix)
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var fd = SysOpen(path, NonBlock | CloseOnExec);
        if (fd < 0)
        {
            throw LastError("Cannot open", path);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/>. Null with a reason for anything
    /// else: a pipe, a device, a file too large. The size is known before anything is read, and a device
    /// that reports none is read only up to the limit.
    /// </summary>
    public static byte[]? ReadRegularFile(string path, long maxBytes, out string? problem)
    {
        using var handle = OpenForReading(path);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            problem = "it is not a regular file (a pipe or a device)";
            return null;
        }
        var length = stream.Length;
        if (length > maxBytes)
        {
            problem = $"{length} bytes is far larger than it can be";
            return null;
        }
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(length, 4096))];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    problem = $"it holds more than {maxBytes} bytes (a device?)";
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        problem = null;
        return buffer.AsSpan(0, read).ToArray();
    }

    /// <summary>Makes a folder's entries (a rename into it) durable. Throws when the system reports a failure.</summary>
    public static void SyncFolder(string folder)
    {
        if (!IsUnix)
        {
            return; // Windows makes a rename durable with the file's own flush
        }
        using var handle = OpenForReading(folder);
        if (SysFsync(handle) != 0 && Marshal.GetLastPInvokeError() != NotSupportedByFileSystem)
        {
            throw LastError("Cannot sync the folder", folder);
        }
    }

    /// <summary>A second name for an existing file; false where the system or the file system has no hard links.</summary>
    public static bool TryHardLink(string existing, string newPath)
    {
        if (!IsUnix)
        {
            return false;
        }
        return SysLink(existing, newPath) == 0;
    }

    public enum LockOutcome { Acquired, HeldByAnother, Unavailable }

    /// <summary>
    /// Locks the folder itself, on a handle held open for the whole run: unlike a lock file it cannot be
    /// deleted away while a copy runs, and it needs no write access. Advisory locks of the runtime are not
    /// used, so its switch to turn them off changes nothing here.
    /// </summary>
    public static LockOutcome TryLockFolder(string folder, string lockFileName, out IDisposable? held, out string? problem)
    {
        held = null;
        problem = null;
        if (!IsUnix)
        {
            return TryLockFile(Path.Combine(folder, lockFileName), out held, out problem);
        }
        SafeFileHandle handle;
        try
        {
            handle = OpenForReading(folder);
        }
        catch (IOException ex)
        {
            problem = ex.Message;
            return LockOutcome.Unavailable;
        }
        if (SysFlock(handle, LockExclusive | LockNonBlocking) == 0)
        {
            held = handle;
            return LockOutcome.Acquired;
        }
        var error = Marshal.GetLastPInvokeError();
        problem = Marshal.GetLastPInvokeErrorMessage();
        handle.Dispose();
        return error == WouldBlock ? LockOutcome.HeldByAnother : LockOutcome.Unavailable;
    }

    /// <summary>Windows: a file opened without sharing cannot be opened or deleted by anyone else while held.</summary>
    private static LockOutcome TryLockFile(string path, out IDisposable? held, out string? problem)
    {
        held = null;
        problem = null;
        try
        {
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return LockOutcome.Acquired;
        }
        catch (IOException ex) when ((ex.HResult & 0xFFFF) is 32 or 33)
        {
            problem = ex.Message; // sharing or lock violation: another copy has it open
            return LockOutcome.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return LockOutcome.Unavailable;
        }
    }
}
