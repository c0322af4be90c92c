using System.Buffers.Binary;

namespace Granwalk.ReleaseCheck;

/// <summary>
/// The lowest macOS a Mach-O file runs on: the minos of its LC_BUILD_VERSION (or the version of an
/// older LC_VERSION_MIN_MACOSX), the figure <c>llvm-objdump --macho --private-headers</c> shows. A
/// universal file answers for the highest of its architectures.
/// </summary>
internal static class MachOFile
{
    private const uint Thin64 = 0xfeedfacf;
    private const uint Thin32 = 0xfeedface;
    private const uint Universal = 0xcafebabe;
    private const uint BuildVersion = 0x32;
    private const uint VersionMinMacOS = 0x24;
    private const uint PlatformMacOS = 1;

    public static bool Is(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && (BinaryPrimitives.ReadUInt32LittleEndian(data) is Thin64 or Thin32 || BinaryPrimitives.ReadUInt32BigEndian(data) == Universal);

    /// <exception cref="InvalidDataException">Not a Mach-O file, or one that names no macOS minimum.</exception>
    public static Version MinimumMacOS(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(data) == Universal)
        {
            Version? highest = null;
            var count = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            for (var i = 0; i < count; i++)
            {
                var arch = data.Slice(8 + (i * 20), 20);
                var slice = data.Slice((int)BinaryPrimitives.ReadUInt32BigEndian(arch[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(arch[12..]));
                var v = MinimumMacOS(slice);
                highest = highest is null || v > highest ? v : highest;
            }

            return highest ?? throw new InvalidDataException("a universal Mach-O file without architectures");
        }

        var magic = data.Length >= 28 ? BinaryPrimitives.ReadUInt32LittleEndian(data) : 0;
        if (magic is not (Thin64 or Thin32))
        {
            throw new InvalidDataException("not a little-endian Mach-O file");
        }

        var commands = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        var at = magic == Thin64 ? 32 : 28;
        for (var i = 0; i < commands; i++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            if (command == BuildVersion && BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 8)..]) == PlatformMacOS)
            {
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 12)..]));
            }

            if (command == VersionMinMacOS)
            {
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 8)..]));
            }

            at += size;
        }

        throw new InvalidDataException("no macOS minimum among the load commands");
    }

    /// <summary>xxxx.yy.zz packed in nibbles; the patch level is left out when zero, as Info.plist writes it.</summary>
    private static Version Decode(uint packed)
    {
        var (major, minor, patch) = ((int)(packed >> 16), (int)((packed >> 8) & 0xff), (int)(packed & 0xff));
        return patch == 0 ? new Version(major, minor) : new Version(major, minor, patch);
    }
}
