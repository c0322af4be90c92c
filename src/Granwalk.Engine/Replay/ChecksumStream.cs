namespace Granwalk.Engine.Replay;

/// <summary>Passes writes on to another stream and keeps the FNV-1a hash of every byte written. Write-only.</summary>
internal sealed class ChecksumStream(Stream inner) : Stream
{
    /// <summary>The hash of every byte written so far.</summary>
    public ulong Hash { get; private set; } = ReplayFormat.FnvOffset;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Hash = ReplayFormat.Fnv(Hash, buffer);
        inner.Write(buffer);
    }

    public override void WriteByte(byte value)
    {
        Span<byte> one = stackalloc byte[1];
        one[0] = value;
        Write(one);
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
