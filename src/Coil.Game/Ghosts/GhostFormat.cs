using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Coil.Game.Flow;

namespace Coil.Game.Ghosts;

/// <summary>A file that is no ghost this game can read: cut short, damaged, of another version or no ghost at all.</summary>
public sealed class GhostFormatException(string message) : Exception(message);

/// <summary>
/// The ghost file: a small header, then the samples, then a checksum of everything before it, so a
/// torn, cut or edited file is told apart from a run. Little-endian throughout:
/// <code>
/// "CGST"            magic
/// u16 version       1
/// u16 sample rate   samples a second
/// i32 mode, i32 seed, i32 score
/// u8 n, n bytes     the level's name, UTF-8
/// u32 count         samples
/// u32 size          bytes of the samples that follow
/// samples           per sample four zigzag varints: the change of x, of z (1/64 units), of the
///                   heading (1/1024 turns, the short way round) and of the length from the sample before
/// u32 CRC-32        of every byte before it
/// </code>
/// A sample is a change from the one before, on whole steps (not on the rounded change of floats), so
/// a long run never drifts; ten samples a second of a snake at play take about four bytes each, some
/// 25 KB for ten minutes.
/// </summary>
public static class GhostFormat
{
    public const int Version = 1;
    public const int MaxSampleRate = 60;

    /// <summary>Three hours at ten samples a second: a longer run keeps its first three hours.</summary>
    public const int MaxSamples = 108_000;

    public const int MaxLevelNameBytes = 64;
    public const float PositionSteps = 64;
    public const int HeadingSteps = 1024;

    /// <summary>The ground the samples may lie on, in units from the centre; farther is held to it.</summary>
    public const float MaxCoordinate = 100_000;

    public const int MaxLength = 1_000_000;

    private static ReadOnlySpan<byte> Magic => "CGST"u8;

    // magic, version, rate, mode, seed, score, name length
    private const int FixedHeader = 4 + 2 + 2 + 4 + 4 + 4 + 1;

    /// <summary>The largest file <see cref="Read"/> accepts: a header and the most samples, each at their longest.</summary>
    public const int MaxFileBytes = FixedHeader + MaxLevelNameBytes + 8 + MaxSamples * 4 * 5 + 4;

    public static byte[] Write(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var name = Encoding.UTF8.GetBytes(run.Level);
        if (name.Length > MaxLevelNameBytes) throw new ArgumentException($"a level's name is at most {MaxLevelNameBytes} bytes in a ghost", nameof(run));
        var count = Math.Min(run.Samples.Count, MaxSamples);

        var payload = new List<byte>(count * 4 + 16);
        int x = 0, z = 0, heading = 0, length = 0;
        for (var i = 0; i < count; i++)
        {
            var (qx, qz, qh, ql) = Quantise(run.Samples[i]);
            PutVarint(payload, qx - x);
            PutVarint(payload, qz - z);
            PutVarint(payload, WrapHeading(qh - heading));
            PutVarint(payload, ql - length);
            (x, z, heading, length) = (qx, qz, qh, ql);
        }

        var bytes = new byte[FixedHeader + name.Length + 8 + payload.Count + 4];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)run.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], (int)run.Mode);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], run.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], run.Score);
        span[20] = (byte)name.Length;
        name.CopyTo(span[FixedHeader..]);
        var at = FixedHeader + name.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], (uint)payload.Count);
        at += 8;
        payload.CopyTo(bytes, at);
        at += payload.Count;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.Of(span[..at]));
        return bytes;
    }

    /// <summary>The run in <paramref name="bytes"/>, exactly as <see cref="Write"/> quantised it.</summary>
    /// <exception cref="GhostFormatException">Anything but a whole ghost file of this version.</exception>
    public static GhostRun Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new GhostFormatException("not a ghost file");
        // The version before anything else: another version's header may be of another size.
        if (bytes.Length < Magic.Length + 2) throw Cut();
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version) throw new GhostFormatException($"a ghost of version {version}; this game reads version {Version}");
        if (bytes.Length < FixedHeader) throw Cut();
        if (bytes.Length > MaxFileBytes) throw new GhostFormatException("larger than any ghost");
        // The checksum first: whatever else the bytes say is only believed of a file that arrived whole.
        if (bytes.Length < FixedHeader + 8 + 4) throw Cut();
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) throw new GhostFormatException("damaged (its checksum does not match)");

        var rate = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        if (rate < 1 || rate > MaxSampleRate) throw new GhostFormatException($"a sample rate of {rate} a second");
        var mode = (GameMode)BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var seed = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var score = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        int nameLength = bytes[20];
        if (nameLength > MaxLevelNameBytes) throw new GhostFormatException("a level name longer than any");
        var at = FixedHeader + nameLength;
        if (body.Length < at + 8) throw Cut();
        string level;
        try { level = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body.Slice(FixedHeader, nameLength)); }
        catch (DecoderFallbackException) { throw new GhostFormatException("a level name that is no text"); }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 4)..]);
        at += 8;
        if (count > MaxSamples) throw new GhostFormatException($"{count} samples, more than any ghost has");
        if (size != body.Length - at) throw new GhostFormatException($"{size} bytes of samples where there are {body.Length - at}");

        var payload = body[at..];
        var samples = new GhostSample[count];
        long x = 0, z = 0, heading = 0, length = 0;
        var p = 0;
        for (var i = 0; i < count; i++)
        {
            x += GetVarint(payload, ref p);
            z += GetVarint(payload, ref p);
            heading = (heading + GetVarint(payload, ref p)) % HeadingSteps;
            if (heading < 0) heading += HeadingSteps;
            length += GetVarint(payload, ref p);
            if (Math.Abs(x) > MaxCoordinate * PositionSteps || Math.Abs(z) > MaxCoordinate * PositionSteps || length < 0 || length > MaxLength)
                throw new GhostFormatException($"sample {i} lies outside any level");
            samples[i] = new GhostSample(new Vector2(x / PositionSteps, z / PositionSteps), heading * 360f / HeadingSteps, (int)length);
        }
        if (p != payload.Length) throw new GhostFormatException("bytes after its last sample");
        return new GhostRun(level, mode, seed, rate, score, samples);
    }

    /// <summary>A sample as the file keeps it: what a sample reads back as after a write.</summary>
    public static GhostSample Rounded(GhostSample sample)
    {
        var (x, z, h, l) = Quantise(sample);
        return new GhostSample(new Vector2(x / PositionSteps, z / PositionSteps), h * 360f / HeadingSteps, l);
    }

    private static (int X, int Z, int Heading, int Length) Quantise(GhostSample s)
    {
        static int Coordinate(float v) => float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -MaxCoordinate, MaxCoordinate) * PositionSteps);
        var turns = float.IsFinite(s.Heading) ? s.Heading / 360f : 0f;
        var h = (int)MathF.Round((turns - MathF.Floor(turns)) * HeadingSteps) % HeadingSteps;
        return (Coordinate(s.Position.X), Coordinate(s.Position.Y), h, Math.Clamp(s.Length, 0, MaxLength));
    }

    /// <summary>A change of heading the short way round: -512 to 511 steps.</summary>
    private static int WrapHeading(int delta)
    {
        delta %= HeadingSteps;
        if (delta >= HeadingSteps / 2) delta -= HeadingSteps;
        else if (delta < -HeadingSteps / 2) delta += HeadingSteps;
        return delta;
    }

    private static void PutVarint(List<byte> into, long value)
    {
        var v = (ulong)((value << 1) ^ (value >> 63));
        while (v >= 0x80)
        {
            into.Add((byte)(v | 0x80));
            v >>= 7;
        }
        into.Add((byte)v);
    }

    private static long GetVarint(ReadOnlySpan<byte> from, ref int at)
    {
        ulong v = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (at >= from.Length) throw Cut();
            if (shift > 28) throw new GhostFormatException("a sample's number is longer than any");
            var b = from[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    private static GhostFormatException Cut() => new("cut short");
}

/// <summary>The CRC-32 of zip and PNG (reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
