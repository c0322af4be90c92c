using System.Buffers.Binary;
using System.Text;

namespace Granwalk.ReleaseCheck;

/// <summary>What Windows reads from an executable before it runs it: the subsystem and the version resource's strings.</summary>
internal static class PeFile
{
    /// <summary>The Windows GUI subsystem: no console window is made for the program.</summary>
    public const ushort GuiSubsystem = 2;

    /// <summary>The console subsystem: Windows opens a console window for the program when it has none.</summary>
    public const ushort ConsoleSubsystem = 3;

    /// <exception cref="InvalidDataException">Not a PE file.</exception>
    public static ushort Subsystem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 0x40 || data[0] != (byte)'M' || data[1] != (byte)'Z')
        {
            throw new InvalidDataException("not a PE file");
        }

        var pe = BinaryPrimitives.ReadInt32LittleEndian(data[0x3c..]);
        if (pe <= 0 || pe + 24 + 70 > data.Length || BinaryPrimitives.ReadUInt32LittleEndian(data[pe..]) != 0x00004550)
        {
            throw new InvalidDataException("not a PE file");
        }

        // The optional header follows the 4-byte signature and the 20-byte file header; the
        // subsystem sits 68 bytes into it in both the 32- and the 64-bit layout.
        return BinaryPrimitives.ReadUInt16LittleEndian(data[(pe + 24 + 68)..]);
    }

    /// <summary>
    /// The value of one string of the version resource (CompanyName, LegalCopyright, ProductName, ...),
    /// null when there is none. A String entry is its lengths and type, its UTF-16 key with a null,
    /// padding to 32 bits, then its UTF-16 value of wValueLength characters with the null.
    /// </summary>
    public static string? VersionString(ReadOnlySpan<byte> data, string key)
    {
        var needle = Encoding.Unicode.GetBytes(key + "\0");
        for (var from = 0; ;)
        {
            var found = data[from..].IndexOf(needle);
            if (found < 0)
            {
                return null;
            }

            var keyAt = from + found;
            from = keyAt + 2;
            if (keyAt < 6 || keyAt % 2 != 0)
            {
                continue;
            }

            var valueChars = BinaryPrimitives.ReadUInt16LittleEndian(data[(keyAt - 4)..]);
            var type = BinaryPrimitives.ReadUInt16LittleEndian(data[(keyAt - 2)..]);
            var valueAt = (keyAt + needle.Length + 3) & ~3;
            if (type != 1 || valueChars == 0 || valueAt + (valueChars * 2) > data.Length)
            {
                continue;
            }

            return Encoding.Unicode.GetString(data.Slice(valueAt, valueChars * 2)).TrimEnd('\0');
        }
    }
}
