using System.Diagnostics;
using System.Globalization;
using System.Text;
using CsCheck;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>One change made to a valid file: what, where (a fraction of the length), how much, with what.</summary>
public readonly record struct Edit(EditKind Kind, uint At, uint Length, byte Value, int Pick);

public enum EditKind
{
    FlipBit, SetByte, InsertBytes, Delete, Duplicate, Truncate, Number, Nest, LongLine, BadUtf8, Splice,
}

/// <summary>
/// Damaged inputs for the three readers of stored files, made from CsCheck generators: valid files changed by a
/// few edits (bits, bytes, cuts, numbers swapped for huge ones, NaN and infinities, deep nesting, long lines,
/// invalid UTF-8, pieces of other files), random bytes, and text built from the format's own pieces.
/// </summary>
public static class ReaderFuzz
{
    /// <summary>Tokens put in place of a number: out of range, not finite, not numbers at all.</summary>
    public static readonly string[] Numbers =
    {
        "NaN", "-NaN", "Infinity", "-Infinity", "1e309", "-1e309", "1e39", "3.4028236e38", "-3.4028236e38", "1e-46",
        "4.9e-324", "99999999999999999999999999", "-99999999999999999999999999", "2147483648", "-2147483649",
        "2147483647", "-2147483648", "4294967296", "0x10", "-0", "-0.0", "1.5", "2.0000000001", "4.0e0", "4E+0",
        "1e2147483648", "", "-", ".", "e", "null", "true", "\"4\"", "[]", "{}", "0000000000004", "+4", "1_000",
    };

    /// <summary>Byte sequences that are not UTF-8: lone continuations, overlong forms, surrogates, cut sequences.</summary>
    public static readonly byte[][] BadUtf8 =
    {
        [0x80], [0xBF], [0xC0, 0x80], [0xC1, 0xBF], [0xE0, 0x80, 0x80], [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF],
        [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xFE], [0xFF], [0xC3], [0xE2, 0x82], [0xF0, 0x9F, 0x98],
        [0xEF, 0xBB, 0xBF], [0x00], [0xEF, 0xBF, 0xBE],
    };

    private static readonly Gen<Edit> AnEdit = Gen.Select(Gen.Int[0, (int)EditKind.Splice], Gen.UInt, Gen.UInt[0, 64], Gen.Byte, Gen.Int[0, 1 << 20],
        (k, at, len, value, pick) => new Edit((EditKind)k, at, len, value, pick));

    /// <summary>A valid file (one of <paramref name="valid"/>) changed by one to six edits.</summary>
    public static Gen<byte[]> Mutated(byte[][] valid) =>
        Gen.Select(Gen.Int[0, valid.Length - 1], AnEdit.Array[1, 6], (i, edits) => Apply(valid[i], edits, valid));

    /// <summary>Bytes of any value, biased now and then to the characters the formats are made of.</summary>
    public static Gen<byte[]> RandomBytes(string alphabet) =>
        Gen.Frequency(
            (3, Gen.Byte.Array[0, 600]),
            (2, Gen.OneOf(Encoding.UTF8.GetBytes(alphabet).Select(b => Gen.Const(b)).ToArray()).Array[0, 600]));

    /// <summary>Inputs that are big by design: one very long line, deep nesting, many lines.</summary>
    public static Gen<byte[]> Huge(string line) =>
        Gen.Frequency(
            (1, Gen.Int[10_000, 2_000_000].Select(n => Encoding.UTF8.GetBytes(new string('x', n) + "\n" + line + "\n"))),
            (1, Gen.Int[100, 200_000].Select(n => Encoding.UTF8.GetBytes(new string('[', n) + new string(']', n) + "\n" + line + "\n"))),
            (1, Gen.Int[100, 200_000].Select(n => Encoding.UTF8.GetBytes(new string('{', n) + "\n" + line + "\n"))),
            (1, Gen.Int[1_000, 60_000].Select(n => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(line + "\n", n))))));

    /// <summary>Applies the edits in order; each edit's place is a fraction of the length the file has by then.</summary>
    public static byte[] Apply(byte[] original, Edit[] edits, byte[][] others)
    {
        var b = new List<byte>(original);
        foreach (var e in edits)
        {
            int at = b.Count == 0 ? 0 : (int)(e.At % (uint)(b.Count + 1));
            int len = (int)e.Length;
            switch (e.Kind)
            {
                case EditKind.FlipBit:
                    if (at < b.Count) b[at] ^= (byte)(1 << (e.Value & 7));
                    break;
                case EditKind.SetByte:
                    if (at < b.Count) b[at] = e.Value;
                    break;
                case EditKind.InsertBytes:
                    b.InsertRange(at, Enumerable.Repeat(e.Value, Math.Max(1, len)));
                    break;
                case EditKind.Delete:
                    b.RemoveRange(at, Math.Min(Math.Max(1, len), b.Count - at));
                    break;
                case EditKind.Duplicate:
                    b.InsertRange(at, b.GetRange(at, Math.Min(len * 8, b.Count - at)));
                    break;
                case EditKind.Truncate:
                    b.RemoveRange(at, b.Count - at);
                    break;
                case EditKind.Number:
                    ReplaceNumber(b, at, Numbers[e.Pick % Numbers.Length]);
                    break;
                case EditKind.Nest:
                    int depth = 1 + e.Pick % 5000;
                    b.InsertRange(at, Encoding.ASCII.GetBytes(new string("[{"[e.Value & 1], depth)));
                    break;
                case EditKind.LongLine:
                    b.InsertRange(at, Enumerable.Repeat((byte)"a9 =\"\\"[e.Value % 5], 1000 + e.Pick % 300_000));
                    break;
                case EditKind.BadUtf8:
                    b.InsertRange(at, BadUtf8[e.Pick % BadUtf8.Length]);
                    break;
                case EditKind.Splice:
                    var other = others[e.Pick % others.Length];
                    if (other.Length == 0) break;
                    int from = (int)(e.At / 3 % (uint)other.Length);
                    b.InsertRange(at, other.AsSpan(from, Math.Min(len * 16, other.Length - from)).ToArray());
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>The number nearest after <paramref name="at"/> (a run of digits, signs, dots, exponents) becomes <paramref name="token"/>.</summary>
    private static void ReplaceNumber(List<byte> b, int at, string token)
    {
        static bool Part(byte c) => c is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E';
        int start = at;
        while (start < b.Count && !(b[start] >= '0' && b[start] <= '9')) start++;
        if (start == b.Count) return;
        while (start > 0 && Part(b[start - 1])) start--;
        int end = start;
        while (end < b.Count && Part(b[end])) end++;
        b.RemoveRange(start, end - start);
        b.InsertRange(start, Encoding.UTF8.GetBytes(token));
    }

    /// <summary>Every file name and folder under <paramref name="dir"/>, relative, sorted.</summary>
    public static List<string> Listing(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(dir, p)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Feeds <paramref name="count"/> inputs from <paramref name="gen"/>, drawn from one seeded stream, to
    /// <paramref name="check"/>. An input whose check throws is kept under <paramref name="keepDir"/> for
    /// a rerun, and the run fails with its number and the reason.
    /// </summary>
    public static FuzzCounts Run(string reader, Gen<byte[]> gen, int count, ulong seed, Func<byte[], bool> check, string keepDir)
    {
        var pcg = new PCG(1, seed);
        var counts = new FuzzCounts(reader, seed);
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            var input = gen.Generate(pcg, null, out _);
            one.Restart();
            bool bad;
            try
            {
                bad = check(input);
            }
            catch (Exception ex)
            {
                Directory.CreateDirectory(keepDir);
                var kept = Path.Combine(keepDir, $"{reader}-seed{seed}-input{i}.bin");
                File.WriteAllBytes(kept, input);
                throw new Xunit.Sdk.XunitException($"{reader}: input {i} of seed {seed} ({input.Length} bytes, kept as {kept}) failed: {ex}");
            }
            one.Stop();
            counts.Inputs++;
            if (bad) counts.Refused++;
            counts.Bytes += input.Length;
            if (one.Elapsed > counts.Slowest) (counts.Slowest, counts.SlowestInput) = (one.Elapsed, i);
        }
        counts.Elapsed = total.Elapsed;
        return counts;
    }
}

/// <summary>What a fuzz run fed a reader and how it went.</summary>
public sealed class FuzzCounts(string reader, ulong seed)
{
    public string Reader { get; } = reader;
    public ulong Seed { get; } = seed;
    public int Inputs { get; set; }
    /// <summary>Inputs the reader found fault with (and logged).</summary>
    public int Refused { get; set; }
    public long Bytes { get; set; }
    public TimeSpan Slowest { get; set; }
    public int SlowestInput { get; set; }
    public TimeSpan Elapsed { get; set; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Reader}: {Inputs} inputs (seed {Seed}), {Refused} found bad and logged, {Inputs - Refused} read as valid, 0 crashes, 0 writes outside the data directory; {Bytes / 1e6:F1} MB in {Elapsed.TotalSeconds:F1} s, slowest input #{SlowestInput} {Slowest.TotalMilliseconds:F0} ms");
}
