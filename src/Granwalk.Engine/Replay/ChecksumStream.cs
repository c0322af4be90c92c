namespace Granwalk.Engine.Replay;

/// <summary>Passes writes on to another stream and keeps the FNV-1a hash of every byte written. Write-only.</summary>
internal sealed class ChecksumStream(Stream inner) : WriteOnlyStream
{
    /// <summary>The hash of every byte written so far.</summary>
    public ulong Hash { get; private set; } = ReplayFormat.FnvOffset;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Hash = ReplayFormat.Fnv(Hash, buffer);
        inner.Write(buffer);
    }

    public override void Flush() => inner.Flush();
}
