using System.Runtime.InteropServices;
using System.Text;

namespace Granwalk.App;

/// <summary>
/// Whether a Unix stream socket accepts a connection, through libc on Linux: the display check runs
/// at every start, and the socket classes' first use cost it more than the rest of that check.
/// </summary>
internal static partial class UnixSocket
{
    private const int AfUnix = 1;
    private const int SockStream = 1;
    private const int SockCloexec = 0x80000;
    private const int PathCapacity = 108;

    /// <summary>True when something listens at <paramref name="path"/>; a leading NUL names an abstract socket.</summary>
    public static unsafe bool Answers(string path)
    {
        var length = Encoding.UTF8.GetByteCount(path);
        if (length >= PathCapacity)
        {
            return false;
        }

        var address = default(Address);
        address.Family = AfUnix;
        Encoding.UTF8.GetBytes(path, new Span<byte>(address.Path, PathCapacity));

        // A path socket's name ends at its NUL; an abstract one is exactly its bytes.
        var size = sizeof(ushort) + length + (path.StartsWith('\0') ? 0 : 1);
        var socket = Socket(AfUnix, SockStream | SockCloexec, 0);
        if (socket < 0)
        {
            return false;
        }

        try
        {
            return Connect(socket, &address, size) == 0;
        }
        finally
        {
            _ = Close(socket);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct Address
    {
        public ushort Family;
        public fixed byte Path[PathCapacity];
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect")]
    private static unsafe partial int Connect(int socket, Address* address, int length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int socket);
}
