using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Who owns a file and which file it is (device and inode), from Linux's statx: whether a data folder
/// is the user's own, and whether the lock file still open is the one its path names. Elsewhere
/// nothing is known and every question answers false.
/// </summary>
public readonly partial record struct FileStatus(uint Owner, ulong Device, ulong Inode)
{
    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const uint Wanted = 0x8 | 0x100; // the owner and the inode; the device always comes

    /// <summary>The status of what <paramref name="path"/> names (a symbolic link counts as its target).</summary>
    public static bool TryOf(string path, out FileStatus status) => TryStat(CurrentFolder, path, 0, out status);

    /// <summary>The status of the file an open handle holds, wherever its path now points.</summary>
    public static bool TryOf(SafeFileHandle handle, out FileStatus status)
    {
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return TryStat((int)handle.DangerousGetHandle(), "", EmptyPath, out status);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>The process's effective user id; null off Linux.</summary>
    public static uint? EffectiveUser => OperatingSystem.IsLinux() ? GetEffectiveUser() : null;

    private static bool TryStat(int folder, string path, int flags, out FileStatus status)
    {
        status = default;
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            if (Statx(folder, path, flags, Wanted, out var buffer) != 0)
            {
                return false;
            }

            status = new FileStatus(buffer.Uid, ((ulong)buffer.DeviceMajor << 32) | buffer.DeviceMinor, buffer.Inode);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, out StatxBuffer status);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();

    /// <summary>Linux's struct statx (256 bytes on every architecture): the fields read here.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(20)]
        public uint Uid;

        [FieldOffset(32)]
        public ulong Inode;

        [FieldOffset(136)]
        public uint DeviceMajor;

        [FieldOffset(140)]
        public uint DeviceMinor;
    }
}
