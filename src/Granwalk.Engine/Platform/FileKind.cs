using System.Runtime.InteropServices;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Whether a path is a regular file, asked before opening it: opening a FIFO for reading blocks until
/// a writer comes, and a device such as /dev/zero never ends.
/// </summary>
public static partial class FileKind
{
    private const int CurrentFolder = -100;
    private const uint TypeField = 0x1;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularFile = 0x8000;

    /// <summary>True for a regular file (a symbolic link counts as what it points at).</summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (OperatingSystem.IsWindows())
        {
            return (File.GetAttributes(path) & FileAttributes.Device) == 0;
        }

        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere .NET gives no file type; the size cap still bounds what is read.
            return true;
        }

        try
        {
            return Statx(CurrentFolder, path, 0, TypeField, out var status) == 0 && (status.Mode & TypeMask) == RegularFile;
        }
        catch (EntryPointNotFoundException)
        {
            // A C library without statx (before glibc 2.28): trust File.Exists.
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, out StatxBuffer status);

    /// <summary>Linux's struct statx (256 bytes, the same on every architecture); only the mode is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;
    }
}
