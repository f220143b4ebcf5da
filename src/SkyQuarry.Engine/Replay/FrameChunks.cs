namespace SkyQuarry.Engine.Replay;

/// <summary>
/// Bytes appended into chunks of a fixed size that are kept from one recording to the next. A recording
/// grows by a chunk at a time without copying what it holds (a doubling buffer copied megabytes on the
/// frame it grew), and the chunks for <see cref="Reserve"/> bytes are made before it starts, so that a
/// recording within that size allocates nothing while it runs. <see cref="Written"/> joins the chunks only
/// when the whole is read, at the end of a game or for a clip.
/// </summary>
public sealed class FrameChunks
{
    private readonly int chunkSize;
    private readonly List<byte[]> chunks;
    private byte[] joined = [];
    private int joinedLength = -1;

    public FrameChunks(int chunkSize = 64 * 1024, int expectedChunks = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 16);
        this.chunkSize = chunkSize;
        chunks = new List<byte[]>(Math.Max(1, expectedChunks));
    }

    public int Length { get; private set; }

    /// <summary>Every byte appended since the last <see cref="Clear"/>, in one span; valid until the next append.</summary>
    public ReadOnlySpan<byte> Written
    {
        get
        {
            if (Length <= chunkSize) return chunks.Count == 0 ? [] : chunks[0].AsSpan(0, Length);
            if (joinedLength != Length)
            {
                if (joined.Length < Length) joined = new byte[Length + chunkSize];
                var at = 0;
                for (var i = 0; at < Length; i++)
                {
                    var n = Math.Min(chunkSize, Length - at);
                    chunks[i].AsSpan(0, n).CopyTo(joined.AsSpan(at));
                    at += n;
                }
                joinedLength = Length;
            }
            return joined.AsSpan(0, Length);
        }
    }

    /// <summary>Copies the bytes from <paramref name="offset"/> on, as many as <paramref name="destination"/>
    /// holds, without joining the chunks: a reader that takes the bytes as they come pays for the new ones only.</summary>
    public void CopyTo(int offset, Span<byte> destination)
    {
        if (offset < 0 || destination.Length > Length - offset) throw new ArgumentOutOfRangeException(nameof(offset), "Only bytes appended can be copied.");
        while (destination.Length > 0)
        {
            var index = offset / chunkSize;
            var at = offset % chunkSize;
            var n = Math.Min(destination.Length, chunkSize - at);
            chunks[index].AsSpan(at, n).CopyTo(destination);
            offset += n;
            destination = destination[n..];
        }
    }

    /// <summary>Starts over, keeping the chunks.</summary>
    public void Clear()
    {
        Length = 0;
        joinedLength = -1;
    }

    /// <summary>Makes the chunks that <paramref name="bytes"/> take, ahead of the frames that fill them.</summary>
    public void Reserve(int bytes)
    {
        while ((long)chunks.Count * chunkSize < bytes) chunks.Add(new byte[chunkSize]);
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var index = Length / chunkSize;
            var at = Length % chunkSize;
            if (index == chunks.Count) chunks.Add(new byte[chunkSize]);
            var n = Math.Min(bytes.Length, chunkSize - at);
            bytes[..n].CopyTo(chunks[index].AsSpan(at));
            Length += n;
            bytes = bytes[n..];
        }
        joinedLength = -1;
    }
}
