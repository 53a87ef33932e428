using System.Buffers.Binary;

namespace Tillora.Server.Storage.Sqlite;

/// <summary>
/// Reads SQLite's write-ahead log on its own, before any connection opens the database. SQLite
/// replays the log only up to its first frame that fails its checksum and drops the rest; after a
/// crash that is a torn tail (the last, never acknowledged transaction), but a damaged frame in the
/// middle would silently drop every commit after it. This reader tells the two apart: each frame is
/// checked against the checksum stored in the frame before it, so frames after a damaged one are
/// still judged on their own.
/// </summary>
internal sealed class WriteAheadLog
{
    private const int HeaderSize = 32;
    private const int FrameHeaderSize = 24;
    private const uint MagicLittleEndian = 0x377f0682;
    private const uint MagicBigEndian = 0x377f0683;

    private readonly byte[] _bytes;
    private uint _salt1, _salt2;

    private WriteAheadLog(byte[] bytes) => _bytes = bytes;

    /// <summary>The frames of the log's current generation that were read, up to the end of the file.</summary>
    public IReadOnlyList<Frame> Frames { get; private set; } = [];

    /// <summary>What is wrong with the log beyond a torn tail, or null when SQLite would replay every committed frame.</summary>
    public string? Damage { get; private set; }

    /// <summary>Page size of the database as the log records it.</summary>
    public int PageSize { get; private set; }

    public static WriteAheadLog Read(string path) => Parse(File.ReadAllBytes(path));

    public static WriteAheadLog Parse(byte[] bytes)
    {
        var log = new WriteAheadLog(bytes);
        log.Examine();
        return log;
    }

    /// <summary>One frame: where it starts, the page it holds, whether it ends a transaction, and whether its own checksum holds.</summary>
    public sealed record Frame(int Index, long Offset, uint Page, bool Commit, bool Valid)
    {
        /// <summary>Its checksum holds against the frame before it, whatever generation its salts name.</summary>
        public bool SumHolds { get; init; }
    }

    private List<Frame> ReadFrames(bool bigEndian)
    {
        var frameSize = FrameHeaderSize + PageSize;
        var frames = new List<Frame>();
        uint s0 = BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(24)), s1 = BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(28));
        for (long offset = HeaderSize; offset + frameSize <= _bytes.Length; offset += frameSize)
        {
            var header = _bytes.AsSpan((int)offset, FrameHeaderSize);
            var ownGeneration = BinaryPrimitives.ReadUInt32BigEndian(header[8..]) == _salt1 && BinaryPrimitives.ReadUInt32BigEndian(header[12..]) == _salt2;
            var (c0, c1) = Checksum(bigEndian, s0, s1, header[..8]);
            (c0, c1) = Checksum(bigEndian, c0, c1, _bytes.AsSpan((int)offset + FrameHeaderSize, PageSize));
            var stored0 = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
            var stored1 = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
            var holds = c0 == stored0 && c1 == stored1;
            frames.Add(new Frame(frames.Count, offset, BinaryPrimitives.ReadUInt32BigEndian(header), BinaryPrimitives.ReadUInt32BigEndian(header[4..]) != 0,
                ownGeneration && holds) { SumHolds = holds });
            // The next frame is judged from this one's stored checksum, whatever this one's own verdict.
            (s0, s1) = (stored0, stored1);
        }
        return frames;
    }

    private void Examine()
    {
        if (_bytes.Length < HeaderSize)
        {
            // A header cut short can only be a log that was being created; nothing was committed to it.
            return;
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(_bytes);
        if (magic is not (MagicLittleEndian or MagicBigEndian))
        {
            Damage = $"the log's header is not a write-ahead log header (magic {magic:x8})";
            return;
        }
        var bigEndian = magic == MagicBigEndian;
        PageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(8));
        if (PageSize == 1)
            PageSize = 65536;
        if (PageSize < 512 || PageSize > 65536 || (PageSize & (PageSize - 1)) != 0)
        {
            Damage = $"the log's header names an impossible page size ({PageSize})";
            return;
        }
        var (h0, h1) = Checksum(bigEndian, 0, 0, _bytes.AsSpan(0, 24));
        var headerValid = h0 == BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(24))
                          && h1 == BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(28));
        _salt1 = BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(16));
        _salt2 = BinaryPrimitives.ReadUInt32BigEndian(_bytes.AsSpan(20));
        var frames = ReadFrames(bigEndian);
        if (!headerValid)
        {
            // SQLite ignores a log whose header fails its checksum: every frame in it is dropped. The
            // frames' own checksums tell whether any commit was in it, and their salts which generation.
            if (frames.FirstOrDefault(f => f.SumHolds) is not { } first)
                return;
            var header = _bytes.AsSpan((int)first.Offset, FrameHeaderSize);
            (_salt1, _salt2) = (BinaryPrimitives.ReadUInt32BigEndian(header[8..]), BinaryPrimitives.ReadUInt32BigEndian(header[12..]));
            Frames = ReadFrames(bigEndian);
            Damage = "the log's header fails its checksum, so every transaction in the log would be dropped";
            return;
        }
        Frames = frames;

        var firstBad = frames.FindIndex(f => !f.Valid);
        if (firstBad < 0)
            return;
        // A torn tail: nothing of the current generation holds after the first bad frame. Anything
        // that does was written, and synced, after it: commits SQLite would drop.
        var later = frames.Skip(firstBad + 1).Where(f => f.Valid).ToList();
        if (later.Count > 0)
        {
            var bad = frames.Skip(firstBad).Count(f => !f.Valid);
            Damage = $"frame {firstBad + 1} of {frames.Count} (page {frames[firstBad].Page}) fails its checksum and {later.Count} later frame(s) "
                     + $"({later.Count(f => f.Commit)} commit(s)) hold; {bad} frame(s) are damaged, and SQLite would drop every commit after the first";
        }
    }

    /// <summary>
    /// A log SQLite replays in full: the current generation's frames that hold, up to the last commit
    /// among them, checksummed again in order. A damaged frame is left out, so its page keeps the
    /// version before it (a later frame of the same page supersedes it anyway).
    /// </summary>
    public byte[] Salvaged()
    {
        var magic = BinaryPrimitives.ReadUInt32BigEndian(_bytes);
        var bigEndian = magic == MagicBigEndian;
        var keep = Frames.Where(f => f.Valid).ToList();
        var lastCommit = keep.FindLastIndex(f => f.Commit);
        keep = lastCommit < 0 ? [] : keep.Take(lastCommit + 1).ToList();
        var frameSize = FrameHeaderSize + PageSize;
        var output = new byte[HeaderSize + (long)keep.Count * frameSize];
        _bytes.AsSpan(0, 24).CopyTo(output);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(16), _salt1);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(20), _salt2);
        var (s0, s1) = Checksum(bigEndian, 0, 0, output.AsSpan(0, 24));
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(24), s0);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(28), s1);
        var at = HeaderSize;
        foreach (var frame in keep)
        {
            var target = output.AsSpan(at, frameSize);
            _bytes.AsSpan((int)frame.Offset, frameSize).CopyTo(target);
            (s0, s1) = Checksum(bigEndian, s0, s1, target[..8]);
            (s0, s1) = Checksum(bigEndian, s0, s1, target.Slice(FrameHeaderSize, PageSize));
            BinaryPrimitives.WriteUInt32BigEndian(target[16..], s0);
            BinaryPrimitives.WriteUInt32BigEndian(target[20..], s1);
            at += frameSize;
        }
        return output;
    }

    // SQLite's log checksum: two running sums over 32-bit words in the byte order the magic names.
    private static (uint, uint) Checksum(bool bigEndian, uint s0, uint s1, ReadOnlySpan<byte> data)
    {
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }
}
