/*
 * Tests the binary form of a ghost run by writing runs with GhostFormat.Write and reading them
 * back, whole or damaged. Wander makes repeatable runs for these tests and for the ghost
 * manager's. The round-trip tests allow only the rounding of positions and headings. The refusal
 * tests want a GhostFormatException for every bad input, whether the checksum betrays it or, after
 * Resealed has made the checksum match again, only the contents do.
 */
using System.Buffers.Binary;
using System.Numerics;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Ghosts;

namespace Coil.Game.Tests.Ghosts;

public class GhostFormatTests
{
    /// <summary>A snake at play: a fixed speed, turning this way and that, growing now and then, off the grid of steps.</summary>
    internal static GhostRun Wander(int samples, int rate = 10, float speed = 6f, string level = "Meadow", GameMode mode = GameMode.Classic, int seed = 7)
    {
        // The seed fixes the whole run, so a failure repeats with the same samples. It is also
        // stored as the run's own seed.
        var random = new Random(seed);
        var list = new GhostSample[samples];
        var p = new Vector2(4.25f, -4.25f);
        var heading = 90f;
        var turn = 0f;
        var length = 3;
        for (var i = 0; i < samples; i++)
        {
            list[i] = new GhostSample(p, heading, length);
            // A new turn of up to 25 degrees a sample either way is drawn every 20 samples. Adding
            // 360 before the remainder keeps the heading from going negative: 10 with a turn of
            // -25 becomes 345.
            if (i % 20 == 0) turn = (float)(random.NextDouble() * 2 - 1) * 25f;
            heading = (heading + turn + 360f) % 360f;
            // The step is the speed shared over the samples of one second: 6 units at 10 samples a
            // second move the snake 0.6 units each time.
            p += MathEx.Heading2D(heading) * speed / rate;
            if (random.Next(40) == 0) length++;
        }
        // The score is the growth since the starting length of 3. Growth drawn after the last
        // sample counts in the score though no sample shows it.
        return new GhostRun(level, mode, seed, rate, length - 3, list);
    }

    [Fact]
    public void A_run_reads_back_as_written_to_within_the_steps_it_is_kept_in()
    {
        // Headings that cross 0 both ways, a sample far out on the ground, a length that shrinks.
        var samples = new[]
        {
            new GhostSample(new Vector2(0.3f, -0.7f), 350f, 3),
            new GhostSample(new Vector2(0.9f, -0.6f), 5f, 3),
            new GhostSample(new Vector2(1.4f, -0.2f), 355f, 4),
            new GhostSample(new Vector2(-2500.123f, 1999.9f), 180f, 4),
            new GhostSample(new Vector2(-2500.5f, 2000.2f), -90f, 1),
            new GhostSample(new Vector2(0, 0), 720.25f, 40),
        };
        var run = new GhostRun("Désert-2", GameMode.FoodCollection, -12345, 25, 17, samples);

        var back = GhostFormat.Read(GhostFormat.Write(run));

        Assert.Equal(("Désert-2", GameMode.FoodCollection, -12345, 25, 17), (back.Level, back.Mode, back.Seed, back.SampleRate, back.Score));
        Assert.Equal(samples.Length, back.Samples.Count);
        for (var i = 0; i < samples.Length; i++)
        {
            var (want, got) = (samples[i], back.Samples[i]);
            // Rounding moves each axis by up to half a step, so a point moves by up to about 0.707
            // of a step on the diagonal. The limit of 0.75 leaves a little for float error.
            Assert.True(Vector2.Distance(want.Position, got.Position) <= 0.5f / GhostFormat.PositionSteps * 1.5f, $"sample {i}: {got.Position} for {want.Position}");
            // DeltaAngle compares around the circle, so 720.25 may come back as 0.25 and -90 as
            // 270.
            Assert.True(MathF.Abs(MathEx.DeltaAngle(want.Heading, got.Heading)) <= 360f / GhostFormat.HeadingSteps, $"sample {i}: heading {got.Heading} for {want.Heading}");
            Assert.Equal(want.Length, got.Length);
            // Rounded must give exactly what a write and a read give, not merely something near
            // it.
            Assert.Equal(GhostFormat.Rounded(want), got);
        }
    }

    [Fact]
    public void A_long_run_does_not_drift_and_ten_minutes_take_a_few_tens_of_kilobytes()
    {
        // Ten minutes at 10 samples a second are 6000 intervals, and one more sample closes the
        // last.
        var run = Wander(samples: 10 * 60 * 10 + 1);
        var bytes = GhostFormat.Write(run);
        var back = GhostFormat.Read(bytes);

        Assert.InRange(bytes.Length, 1, 40_000);
        // Each sample is rounded on its own: the last is as close as the first.
        var worst = run.Samples.Select((s, i) => Vector2.Distance(s.Position, back.Samples[i].Position)).Max();
        Assert.True(worst <= 0.75f / GhostFormat.PositionSteps, $"a sample moved {worst} units");
    }

    [Fact]
    public void A_run_longer_than_a_ghost_keeps_its_first_samples()
    {
        var run = Wander(samples: GhostFormat.MaxSamples + 5, speed: 0.5f);
        var back = GhostFormat.Read(GhostFormat.Write(run));
        Assert.Equal(GhostFormat.MaxSamples, back.Samples.Count);
        // The last sample read must be the one at MaxSamples - 1, which shows that the end was cut
        // and the run was not thinned out.
        Assert.Equal(GhostFormat.Rounded(run.Samples[GhostFormat.MaxSamples - 1]), back.Samples[^1]);
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a bad one. Most leave the checksum wrong, but
    /// the other version is resealed, so the version itself must be refused.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "the magic alone", b => b[..4] },
        { "cut in the header", b => b[..15] },
        { "cut in the samples", b => b[..(b.Length / 2)] },
        { "its checksum cut off", b => b[..^4] },
        { "a byte more", b => [.. b, 0] },
        { "a sample's byte changed", b => Flip(b, b.Length - 10) },
        { "the score changed", b => Flip(b, 16) },
        { "random bytes after the magic", b => [.. b[..4], .. Noise(b.Length - 4, 3)] },
        { "random bytes", b => Noise(b.Length, 4) },
        { "another version", b => WithVersion(b, 2) },
        { "a settings file", _ => "{\"version\":1,\"values\":{}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_as_no_ghost(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(GhostFormat.Write(Wander(200)));
        var e = Assert.Throws<GhostFormatException>(() => GhostFormat.Read(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Every_cut_and_every_changed_byte_of_a_file_is_refused_and_nothing_else_is_thrown()
    {
        var bytes = GhostFormat.Write(Wander(60));
        // The loop stops short of the full length, since the whole file is valid. Assert.Throws
        // wants the exact type, so an index or argument error from the reader fails the test.
        for (var n = 0; n < bytes.Length; n++)
            Assert.Throws<GhostFormatException>(() => GhostFormat.Read(bytes.AsSpan(0, n)));
        for (var i = 0; i < bytes.Length; i++)
            for (var bit = 0; bit < 8; bit++)
            {
                // A fresh clone for each bit keeps the damage to a single bit. A CRC-32 catches
                // every such change, and a flip within the stored checksum makes it disagree with
                // the contents.
                var damaged = (byte[])bytes.Clone();
                damaged[i] ^= (byte)(1 << bit);
                Assert.Throws<GhostFormatException>(() => GhostFormat.Read(damaged));
            }
    }

    [Fact]
    public void A_whole_file_whose_numbers_lie_is_refused_too()
    {
        // Right checksums over wrong contents: the checks behind the checksum hold on their own.
        var good = GhostFormat.Write(Wander(30));
        // The offsets follow the layout: sample rate at 6, name length at 20, the name from 21,
        // then the sample count. They hold only for "Meadow", whose 6 bytes put the count at 27;
        // another level name in Wander would move it. The counts 31 and 29 lie one either side of
        // the true 30.
        foreach (var (what, bytes) in new (string, byte[])[]
        {
            ("a sample rate of 0", Resealed(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 0))),
            ("more samples than there are", Resealed(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(21 + 6), 31))),
            ("fewer samples than there are", Resealed(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(21 + 6), 29))),
            ("a level name past the file", Resealed(good, b => b[20] = 200)),
        })
            Assert.True(Throws(bytes), what);
    }

    /// <summary>
    /// Only a GhostFormatException counts as a refusal; anything else escapes and fails the test.
    /// </summary>
    private static bool Throws(byte[] bytes)
    {
        try { GhostFormat.Read(bytes); }
        catch (GhostFormatException) { return true; }
        return false;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // The mask is not zero, so the byte always changes.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The version is the two bytes after the four of the magic.
    /// </summary>
    private static byte[] WithVersion(byte[] bytes, ushort version) =>
        Resealed(bytes, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), version));

    /// <summary>A copy changed by <paramref name="change"/>, with a checksum that matches the change.</summary>
    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        // The checksum covers everything before the last four bytes, so it is worked out after the
        // change, which must leave the length alone.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc32.Of(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }
}
