/*
 * Checks the shipped text of three languages in two ways: against the key list in AllKeys, and
 * against the characters that the font under assets/Fonts can draw. Most tests split the raw text
 * themselves with RawEntries, so that duplicate keys stay visible, while one loads each file
 * through LanguageManager and asks for every key. That one works on static state, which it resets
 * before and after. The font side goes through OpenTypeCmap, a small reader for the font's
 * character table, which is itself tested on a font built byte by byte in TinyFont.
 */
#pragma warning disable CA1861 // literal arrays read best in assertions
using System.Buffers.Binary;
using System.Text;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The three shipped language files against the key list and the shipped font.</summary>
public sealed class LanguageShippedFileTests
{
    public const string FontFile = "NotoSansCJKsc-Bold-Subset.otf";

    /// <summary>
    /// Compared whole with each file's keys, so a key added or removed here must change in all
    /// three languages together. Case and spaces count.
    /// </summary>
    public static readonly string[] AllKeys =
    {
        "Play", "Options", "Highscores", "OK", "Music", "Sound", "Vibration", "Score", "TopCube",
        "Move to aim", "Main Menu", "Restart level", "Cube created", "Your reward", "Claim", "No, thanks",
        "2048", "4096", "8192", "16k", "32k", "64k", "128k", "256k", "Great", "Congratulations",
        "Continue", "Watch ad and get", "Get item", "NoADS", "Quit", "Yes", "No",
        // The privacy button and panel of the main menu.
        "Privacy", "Privacy note",
        // The preview's name, the high-score panel's headings and the game over's new best.
        "Next", "Best", "This game", "New best",
        // The notice of saves that fail, and the window of a second game on one data folder.
        "SaveOff", "SaveDiskFull", "SaveReadOnly", "SaveNoPermission", "SaveFailed", "AlreadyRunning", "AlreadyRunningHint",
    };

    public static TheoryData<Language> Languages => new() { Language.English, Language.Korean, Language.Chinese };

    private static string Shipped(Language language) =>
        LanguageFiles.ShippedText(language) ?? throw new InvalidOperationException($"no resource for {language}");

    /// <summary>Entry lines as written in the file, duplicates included.</summary>
    private static List<(string Key, string Text)> RawEntries(string text)
    {
        var list = new List<(string, string)>();
        foreach (var line in text.Split('\n'))
        {
            // The first separator splits the line: "OK = Yes" gives i = 2, key "OK" and, three
            // characters on, text "Yes". Lines without " = " are passed over.
            int i = line.IndexOf(" = ", StringComparison.Ordinal);
            if (i >= 0) list.Add((line[..i], line[(i + 3)..]));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void File_holds_exactly_the_key_list_once_each(Language language)
    {
        var entries = RawEntries(Shipped(language));
        // Sorting makes file order irrelevant but keeps duplicates, so a key written twice fails
        // just as a missing or unknown one does.
        Assert.Equal(AllKeys.Order(StringComparer.Ordinal), entries.Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.All(entries, e =>
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Text), $"{language} \"{e.Key}\" is empty");
            // The split took the first separator, so a second one inside the text points to two
            // entries run together on one line.
            Assert.DoesNotContain(" = ", e.Text, StringComparison.Ordinal);
            // Only leading space is refused. Trailing space is allowed because "Score" and
            // "TopCube" may end with one.
            Assert.Equal(e.Text.TrimStart(), e.Text);
        });
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void File_loads_through_the_store_with_every_key_answered(Language language)
    {
        using var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "twofold-lang-ship"), Seed = 1 });
        // The language state and the log are static, so leftovers of another test would otherwise
        // count in the assertions below.
        LanguageManager.ResetState();
        Log.Clear();
        try
        {
            LanguageManager.LoadLanguageFile(language);
            Assert.True(LanguageManager.PackLoaded);
            // A load that merely warns fails too: nothing but Info entries may be logged.
            Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
            Assert.Equal("/Resources/Languages/", LanguageManager.LanguagePackDirectory);
            foreach (var key in AllKeys)
                Assert.NotEqual("BAD KEY", LanguageManager.GetText(key));
        }
        finally
        {
            LanguageManager.ResetState();
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Score_and_top_cube_end_with_a_separator_and_notices_name_their_value(Language language)
    {
        // ToDictionary throws on a duplicate key, so such a file fails here as well.
        var texts = RawEntries(Shipped(language)).ToDictionary(e => e.Key, e => e.Text);
        foreach (var key in new[] { "Score", "TopCube" })
        {
            // The number is shown directly behind this text, as in "Score: 1024", so the text
            // itself must bring the gap: a plain space or the full-width colon.
            char last = texts[key][^1];
            Assert.True(last == ' ' || last == '：', $"{language} \"{key}\" ends with '{last}', not a separator");
        }
        string[] milestones = { "2048", "4096", "8192", "16k", "32k", "64k", "128k", "256k" };
        // The key is written with a small k but the text must show a capital: the text of "16k"
        // has to contain "16K".
        foreach (var key in milestones)
            Assert.Contains(key.ToUpperInvariant(), texts[key], StringComparison.Ordinal);
        // Eight milestones must give eight different texts; one text copied to two keys would
        // lower the count.
        Assert.Equal(milestones.Length, milestones.Select(k => texts[k]).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_is_in_the_shipped_font(Language language)
    {
        var cmap = OpenTypeCmap.Read(File.ReadAllBytes(FindFont()));
        // Runes join surrogate pairs into one code point, which is how the font table lists
        // characters above U+FFFF. The whole file is checked, keys included; control characters
        // such as line breaks need no glyph.
        var missing = Shipped(language).EnumerateRunes()
            .Where(r => !Rune.IsControl(r) && !cmap.Contains(r.Value))
            .Select(r => $"U+{r.Value:X4} '{r}'").Distinct().ToList();
        Assert.True(missing.Count == 0, $"{language} uses characters the font lacks (run tools/make-font-subset.sh): {string.Join(", ", missing)}");
    }

    [Fact]
    public void Font_covers_printable_ascii()
    {
        var cmap = OpenTypeCmap.Read(File.ReadAllBytes(FindFont()));
        // The second argument is a count: 0x7F - 0x20 = 95 characters, from space to '~', leaving
        // out the control character 0x7F.
        Assert.All(Enumerable.Range(0x20, 0x7F - 0x20), c => Assert.Contains(c, cmap));
    }

    [Fact]
    public void Cmap_reader_reads_formats_4_and_12()
    {
        // A font whose cmap has one format 4 subtable (A-C, then space by glyph array) and one format 12 (an emoji pair).
        var cmap = OpenTypeCmap.Read(TinyFont());
        Assert.Equal(new[] { 0x20, 0x41, 0x42, 0x43, 0x1F600, 0x1F601 }, cmap.Order());
    }

    private static string FindFont()
    {
        // Climbs from the test's output folder towards the drive root until a folder holds the
        // font; Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "assets", "Fonts", FontFile);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"assets/Fonts/{FontFile} not found above {AppContext.BaseDirectory}");
    }

    // sfnt with only a cmap table: format 4 maps 0x41-0x43 by delta and 0x20 through the glyph id array;
    // format 12 maps 0x1F600-0x1F601.
    private static byte[] TinyFont()
    {
        // Held as 16-bit words. The delta -0x40 turns 0x41-0x43 into glyphs 1-3. The range offset
        // 6 counts bytes from its own word, so it lands three words on, at the glyph array's 7.
        var f4 = new List<ushort>
        {
            4, 0, 0, 6, 4, 1, 2, // format, length (patched), language, segCountX2=6 (3 segments), searchRange, entrySelector, rangeShift
            0x20, 0x43, 0xFFFF, // endCodes
            0,                  // reservedPad
            0x20, 0x41, 0xFFFF, // startCodes
            0, unchecked((ushort)-0x40), 1, // idDeltas
            6, 0, 0,            // idRangeOffsets: segment 0 points into the glyph array
            7,                  // glyph id array
        };
        // Must be set before the words are written out: 21 words make 42 bytes.
        f4[1] = (ushort)(f4.Count * 2);
        var f4Bytes = new byte[f4.Count * 2];
        for (int i = 0; i < f4.Count; i++) BinaryPrimitives.WriteUInt16BigEndian(f4Bytes.AsSpan(i * 2), f4[i]);

        // A 16-byte header and one 12-byte group: first code, last code, and the glyph of the
        // first code, here 9.
        var f12 = new byte[16 + 12];
        BinaryPrimitives.WriteUInt16BigEndian(f12.AsSpan(0), 12);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(4), (uint)f12.Length);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(16), 0x1F600);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(20), 0x1F601);
        BinaryPrimitives.WriteUInt32BigEndian(f12.AsSpan(24), 9);

        // A 4-byte header, two 8-byte records and the subtables: 20 + 42 + 28 = 90 bytes.
        int cmapLen = 4 + 2 * 8 + f4Bytes.Length + f12.Length;
        var cmapTable = new byte[cmapLen];
        BinaryPrimitives.WriteUInt16BigEndian(cmapTable.AsSpan(2), 2);
        BinaryPrimitives.WriteUInt16BigEndian(cmapTable.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmapTable.AsSpan(6), 1);
        // Subtable offsets count from the start of the cmap table: 20 for format 4 and 20 + 42 =
        // 62 for format 12.
        BinaryPrimitives.WriteUInt32BigEndian(cmapTable.AsSpan(8), 20);
        BinaryPrimitives.WriteUInt16BigEndian(cmapTable.AsSpan(12), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmapTable.AsSpan(14), 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmapTable.AsSpan(16), (uint)(20 + f4Bytes.Length));
        f4Bytes.CopyTo(cmapTable, 20);
        f12.CopyTo(cmapTable, 20 + f4Bytes.Length);

        // A 12-byte header and one 16-byte table record put the table at byte 28. The record's
        // checksum stays zero, as the reader does not look at it.
        var font = new byte[12 + 16 + cmapLen];
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(0), 0x4F54544F); // "OTTO"
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        Encoding.ASCII.GetBytes("cmap").CopyTo(font, 12);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)cmapLen);
        cmapTable.CopyTo(font, 28);
        return font;
    }
}

/// <summary>The code points an OpenType font maps to a real glyph, from its Unicode cmap subtables (formats 4 and 12).</summary>
internal static class OpenTypeCmap
{
    /// <summary>
    /// Returns the union over all Unicode subtables, so a character counts as covered when any one
    /// of them gives it a glyph.
    /// </summary>
    public static HashSet<int> Read(byte[] font)
    {
        var data = font.AsSpan();
        int numTables = U16(data, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (Encoding.ASCII.GetString(data.Slice(rec, 4)) == "cmap") cmap = (int)U32(data, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("font has no cmap table");

        var result = new HashSet<int>();
        int subtables = U16(data, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers up to U+FFFF
            // and 10 the full range. Other subtables number characters differently, and their
            // codes would pollute the set.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int sub = cmap + (int)U32(data, rec + 4);
            // Other formats add nothing and raise no error, so a font that has only those yields
            // an empty set.
            switch (U16(data, sub))
            {
                case 4: ReadFormat4(data, sub, result); break;
                case 12: ReadFormat12(data, sub, result); break;
            }
        }
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int sub, HashSet<int> result)
    {
        int segs = U16(d, sub + 6) / 2;
        // Four parallel arrays follow the 14-byte header; the extra 2 skips the pad word after the
        // end codes. With three segments they start at 14, 22, 28 and 34 bytes.
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = U16(d, deltas + 2 * s), rangeOffset = U16(d, ranges + 2 * s);
            // 0xFFFF is left out because the closing segment holds it as an end mark, not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Deltas wrap at 16 bits, so a negative one works when read unsigned: 0x41 +
                // 0xFFC0 = 0x10001, masked to glyph 1.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the segment's own offset word, not from the table
                    // start: in TinyFont 34 + 6 = byte 40 of the subtable.
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    // Zero means "no glyph" and must stay zero; adding the delta would turn a gap
                    // into a covered character.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int sub, HashSet<int> result)
    {
        uint groups = U32(d, sub + 12);
        for (int g = 0; g < groups; g++)
        {
            int rec = sub + 16 + 12 * g;
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // Both ends belong to the group and glyphs count up with the codes: with first glyph
            // 9, 0x1F601 gets 10. A code that comes out at glyph 0 is not covered.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) result.Add((int)c);
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
