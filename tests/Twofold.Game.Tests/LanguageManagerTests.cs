/*
 * Exercises the static LanguageManager store, and the LanguagePack it installs, through real files
 * in a temporary directory and through the shipped resources. The four test classes inherit
 * LanguageStoreFixture, which builds a GameHost and resets the store and the log before a test,
 * then resets the store again afterwards. A typical test calls LoadEnglish, which writes
 * "/t/English.txt", points LanguagePackDirectory at it and loads it; the test then reads Keys,
 * Texts, GetText or the log counts. Store and log are static state, so the exact counts asserted
 * here hold only while no other test uses them at the same time.
 */
#pragma warning disable CA1861 // literal arrays read best in assertions
using System.Text;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>A host with a temporary data directory and a text store back at its start-of-run values.</summary>
public abstract class LanguageStoreFixture : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the GUID gives
    /// every case its own directory and no file leaks from one to the next.
    /// </summary>
    protected readonly string DataDir;
    private readonly GameHost _host;

    protected LanguageStoreFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "twofold-lang-" + Guid.NewGuid().ToString("N"));
        _host = new GameHost(new HostOptions { DataDirectory = DataDir, Seed = 1 });
        // Order matters: the log is cleared last, so messages from building the host or resetting
        // the store cannot enter the exact counts that tests assert.
        LanguageManager.ResetState();
        Log.Clear();
    }

    public void Dispose()
    {
        LanguageManager.ResetState();
        _host.Dispose();
        // DirectoryNotFoundException is an IOException, so a test that left no directory behind
        // still ends cleanly, and so does one whose files are still held open.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a plain language file at data directory + <paramref name="dir"/> + name + ".txt".</summary>
    protected string WriteFile(string dir, string name, string content, bool bom = false)
    {
        // The slashes must go first: Path.Combine drops DataDir when a later part is rooted. With
        // "/t/" and "English" the result is DataDir/t/English.txt.
        string path = Path.Combine(DataDir, dir.Trim('/'), name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content, new UTF8Encoding(bom));
        return path;
    }

    /// <summary>Loads English from a plain file holding <paramref name="content"/> under "/t/".</summary>
    protected LanguagePack? LoadEnglish(string content, bool bom = false)
    {
        // The directory is set again on each call, which undoes a header from an earlier load. A
        // header inside the content can still change it during this load, so afterwards it need
        // not be "/t/". The result is null when no pack was installed.
        WriteFile("/t/", "English", content, bom);
        LanguageManager.LanguagePackDirectory = "/t/";
        LanguageManager.LoadLanguageFile(Language.English);
        return LanguageManager.CurrentLanguagePack;
    }

    /// <summary>
    /// Compares the whole message, not a part of it; CountLevel below ignores the text and counts
    /// everything at that level since the fixture cleared the log.
    /// </summary>
    protected static int Count(LogLevel level, string message) =>
        Log.Entries.Count(e => e.Level == level && e.Message == message);

    protected static int CountLevel(LogLevel level) => Log.Entries.Count(e => e.Level == level);

    /// <summary>
    /// Keys and Texts need an installed pack and throw on null. Both keep list order, so comparing
    /// them with literal arrays also checks the order of entries and that key and text stay at the
    /// same index.
    /// </summary>
    protected static string[] Keys() => LanguageManager.CurrentLanguagePack!.Keys.ToArray();
    protected static string[] Texts() => LanguageManager.CurrentLanguagePack!.Strings.ToArray();
}

public sealed class LanguageLookupTests : LanguageStoreFixture
{
    [Fact]
    public void Lookup_before_any_load_and_after_a_failed_one_is_init_fail()
    {
        Assert.Equal("INIT FAIL", LanguageManager.GetText("Play"));
        Assert.Equal("", LanguageManager.buffer);

        LoadEnglish("Play = Go\n");
        Assert.Equal("Go", LanguageManager.GetText("Play"));

        // A later failed load takes the pack away; the buffer keeps the last answer.
        LanguageManager.LanguagePackDirectory = "/nowhere/";
        LanguageManager.LoadLanguageFile(Language.Korean);
        Assert.False(LanguageManager.PackLoaded);
        Assert.Null(LanguageManager.CurrentLanguagePack);
        // The language changes even though its load failed, so CurrentLanguage alone does not tell
        // whether a pack is present.
        Assert.Equal(Language.Korean, LanguageManager.CurrentLanguage);
        Assert.Equal("INIT FAIL", LanguageManager.GetText("Play"));
        Assert.Equal("Go", LanguageManager.buffer);
        Assert.Equal(1, Count(LogLevel.Info, LanguageManager.NoFileMessage));
    }

    [Fact]
    public void Missing_key_is_bad_key_and_every_hash_n_becomes_a_line_feed()
    {
        LoadEnglish("Two = one#ntwo#nthree\nPlay = Go\n");
        Assert.Equal("BAD KEY", LanguageManager.GetText("Missing"));
        // Keys are case-sensitive: "play" does not find "Play".
        Assert.Equal("BAD KEY", LanguageManager.GetText("play"));
        Assert.Equal("one\ntwo\nthree", LanguageManager.GetText("Two"));
        Assert.Equal("one\ntwo\nthree", LanguageManager.buffer);
        // The pack keeps the marker; only the lookup replaces it.
        Assert.Equal("one#ntwo#nthree", LanguageManager.CurrentLanguagePack!.GetString("Two"));
    }

    /// <summary>
    /// No directory is set here, so the load depends on the value that ResetState puts back.
    /// DataDir receives no file from this test; the text comes from the shipped resource.
    /// </summary>
    [Fact]
    public void Shipped_file_loads_from_the_initial_resource_directory()
    {
        LanguageManager.LoadLanguageFile(Language.Korean);
        Assert.True(LanguageManager.PackLoaded);
        Assert.Equal("확인", LanguageManager.GetText("OK"));
        Assert.Equal("/Resources/Languages/", LanguageManager.LanguagePackDirectory);
    }

    [Theory]
    [InlineData("/Resources/Languages/")]
    [InlineData("/t/")]
    public void Language_outside_the_enumeration_names_no_file(string dir)
    {
        // The directory alone: "Languages/" is no resource, "/t/.txt" no file.
        WriteFile("/t/", "English", "Play = Go\n");
        // An English file exists under "/t/", so in that row the failure comes from the language
        // value and not from an empty directory.
        LanguageManager.LanguagePackDirectory = dir;
        LanguageManager.LoadLanguageFile((Language)3);
        Assert.False(LanguageManager.PackLoaded);
        Assert.Null(LanguageManager.CurrentLanguagePack);
        Assert.Equal((Language)3, LanguageManager.CurrentLanguage);
        Assert.Equal(1, Count(LogLevel.Info, LanguageManager.NoFileMessage));
    }

    /// <summary>
    /// In the first three rows the fallback differs from the expected language, so returning the
    /// default could not pass them. In the last three the system language has no match of its own,
    /// and the fallback comes back: ChineseTraditional and plain Chinese do not select
    /// Language.Chinese.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, Language.English, Language.Korean)]
    [InlineData(SystemLanguage.English, Language.Korean, Language.English)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.English, Language.Chinese)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.Korean, Language.Korean)]
    [InlineData(SystemLanguage.Chinese, Language.English, Language.English)]
    [InlineData(SystemLanguage.Other, Language.Chinese, Language.Chinese)]
    public void System_language_picks_its_language_or_the_default(SystemLanguage system, Language fallback, Language expected) =>
        Assert.Equal(expected, LanguageChoice.For(system, fallback));
}

public sealed class LanguageFileFormatTests : LanguageStoreFixture
{
    /// <summary>
    /// The text runs from the first " = " to the next one, and what follows that is dropped: "A = B
    /// = C" gives "B". In "Odd = = x" the first separator uses up the space before the second
    /// equals sign, so "= x" holds no further separator and survives whole. "a=b" has no spaces and
    /// is plain text.
    /// </summary>
    [Theory]
    [InlineData("A = B = C", "A", "B")]
    [InlineData("Play  = Go", "Play ", "Go")]
    [InlineData(" Play = Go ", " Play", "Go ")]
    [InlineData("Empty = ", "Empty", "")]
    [InlineData("Odd = = x", "Odd", "= x")]
    [InlineData("Eq = a=b", "Eq", "a=b")]
    public void Entry_line_splits_at_space_equals_space_and_trims_nothing(string line, string key, string text)
    {
        LoadEnglish(line + "\n");
        Assert.Equal(new[] { key }, Keys());
        Assert.Equal(new[] { text }, Texts());
    }

    [Fact]
    public void Two_spaces_before_the_equals_sign_make_a_different_key()
    {
        LoadEnglish("Play  = Go\n");
        Assert.Equal("BAD KEY", LanguageManager.GetText("Play"));
        Assert.Equal("Go", LanguageManager.GetText("Play "));
    }

    [Theory]
    [InlineData("\n", false)]
    [InlineData("\r\n", false)]
    [InlineData("\r", false)]
    [InlineData("\r\n", true)]
    public void Line_endings_bom_and_runs_of_empty_lines_give_the_same_entries(string eol, bool bom)
    {
        // The empty strings put two line ends before the first entry, four between A and B, and
        // two after C.
        string content = string.Join(eol, "", "", "A = 1", "", "", "", "B = 2", "C = 3", "", "");
        LoadEnglish(content, bom);
        Assert.Equal(new[] { "A", "B", "C" }, Keys());
        Assert.Equal(new[] { "1", "2", "3" }, Texts());
        // An unchanged directory shows that neither an empty line nor the byte order mark was
        // taken for a header. The mark sits on the otherwise empty first line, so left in the text
        // it would have made that line a header.
        Assert.Equal("/t/", LanguageManager.LanguagePackDirectory);
    }

    [Fact]
    public void Mixed_line_endings_and_no_final_newline()
    {
        // A lone "\r" ends a line as "\r\n" and "\n" do, even within one file, and the last entry
        // counts without a line end.
        LoadEnglish("A = 1\r\nB = 2\rC = 3\nD = 4");
        Assert.Equal(new[] { "A", "B", "C", "D" }, Keys());
        Assert.Equal(new[] { "1", "2", "3", "4" }, Texts());
    }

    [Fact]
    public void Repeated_key_keeps_the_first_text_and_warns_once_per_repeat()
    {
        LoadEnglish("X = first\nY = y\nX = second\nX = third\n");
        Assert.Equal(new[] { "X", "Y" }, Keys());
        Assert.Equal("first", LanguageManager.GetText("X"));
        // Three lines for X give two warnings: the first is stored, and the other two are refused
        // without failing the load.
        Assert.Equal(2, Count(LogLevel.Warning, LanguagePack.DuplicateKeyWarning));
        Assert.True(LanguageManager.PackLoaded);
    }

    [Fact]
    public void Header_line_adds_no_entry_and_directs_later_loads()
    {
        LoadEnglish("/b/\nA=B\nPlay = Go\n");
        // "A=B" has no spaced equals sign, so it too is a header; the last header wins.
        Assert.Equal(new[] { "Play" }, Keys());
        Assert.Equal("A=B", LanguageManager.LanguagePackDirectory);

        // LoadEnglish puts "/t/" back before loading, so the "A=B" left by the first half plays no
        // part here.
        LoadEnglish("/b/\nPlay = Go\n");
        Assert.Equal("/b/", LanguageManager.LanguagePackDirectory);
        // The Korean file exists only under "/b/", so finding its text proves that the header
        // steered the second load.
        WriteFile("/b/", "Korean", "Play = 플레이\n");
        LanguageManager.LoadLanguageFile(Language.Korean);
        Assert.Equal("플레이", LanguageManager.GetText("Play"));
    }
}

public sealed class LanguageAuthoringTests : LanguageStoreFixture
{
    [Fact]
    public void Save_writes_the_header_and_entries_each_followed_by_two_empty_lines()
    {
        LoadEnglish("Play = Go\nTwo = a#nb\nEmpty = \n");
        LanguageManager.LanguagePackDirectory = "/saved/";
        LanguageManager.SaveLanguageFile(Language.Korean);

        // The test never creates "saved"; the save has to make the missing directory itself.
        byte[] bytes = File.ReadAllBytes(Path.Combine(DataDir, "saved", "Korean.txt"));
        // 0xEF is the first byte of a UTF-8 byte order mark, so this asserts that the file is
        // written without one.
        Assert.NotEqual(0xEF, bytes[0]);
        // An empty text keeps the space after its equals sign. Without it the line would hold no "
        // = " and would be read back as a header, changing the directory.
        Assert.Equal("/saved/\n\n\nPlay = Go\n\n\nTwo = a#nb\n\n\nEmpty = \n\n\n", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Save_then_load_gives_the_same_entries_in_order_and_the_header_directory()
    {
        LanguageManager.SaveLanguageFile(Language.English); // installs an empty pack
        Assert.True(LanguageManager.PackLoaded);
        Assert.Empty(Keys());
        // The keys are deliberately out of alphabetical order, so a store that sorted them would
        // fail. The texts cover a trailing space, an empty string, non-ASCII characters and "#n"
        // markers, which must come back unreplaced.
        string[] keys = { "Zeta", "Alpha", "한국어", "Empty", "Multi" };
        string[] texts = { "last first", "中文：", "텍스트 ", "", "a#nb#nc" };
        for (int i = 0; i < keys.Length; i++) Assert.True(LanguageManager.AddText(keys[i], texts[i]));

        LanguageManager.LanguagePackDirectory = "/saved/";
        LanguageManager.SaveLanguageFile(Language.Chinese);
        // Read it from somewhere else: its header line must bring the directory back.
        Directory.CreateDirectory(Path.Combine(DataDir, "moved"));
        // Moving rather than copying leaves nothing under "/saved/", so the load can succeed only
        // from "/moved/", while the header inside the file still says "/saved/".
        File.Move(Path.Combine(DataDir, "saved", "Chinese.txt"), Path.Combine(DataDir, "moved", "Chinese.txt"));
        LanguageManager.LanguagePackDirectory = "/moved/";
        LanguageManager.LoadLanguageFile(Language.Chinese);

        Assert.True(LanguageManager.PackLoaded);
        Assert.Equal(keys, Keys());
        Assert.Equal(texts, Texts());
        Assert.Equal("/saved/", LanguageManager.LanguagePackDirectory);
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Korean)]
    [InlineData(Language.Chinese)]
    public void Saving_a_shipped_file_reproduces_it_byte_for_byte(Language language)
    {
        LanguageManager.LoadLanguageFile(language);
        LanguageManager.SaveLanguageFile(language);
        // The load reads the resource, but the save goes to disk: the same "/Resources/Languages/"
        // location becomes a folder under DataDir, with the enum name as file name.
        string saved = File.ReadAllText(Path.Combine(DataDir, "Resources", "Languages", language + ".txt"));
        Assert.Equal(LanguageFiles.ShippedText(language), saved);
    }

    /// <summary>
    /// The slave's entries stay first and in their order, then the master's missing ones follow in
    /// the master's order. B is in both and keeps the slave's text "비"; A and C arrive with the
    /// master's text, ready to be translated.
    /// </summary>
    [Fact]
    public void Merge_adds_the_master_only_keys_after_the_slave_keys()
    {
        WriteFile("/m/", "English", "A = a\nB = b\nC = c\n");
        WriteFile("/m/", "Korean", "B = 비\nD = 디\n");
        LanguageManager.LanguagePackDirectory = "/m/";
        LanguageManager.AddKeysFromMaster(Language.English, Language.Korean);

        Assert.Equal(new[] { "B", "D", "A", "C" }, Keys());
        Assert.Equal(new[] { "비", "디", "a", "c" }, Texts());
        Assert.Same(LanguageManager.slavePack, LanguageManager.CurrentLanguagePack);
        // The master pack is only read: D, which only the slave has, is not copied back to it.
        Assert.Equal(new[] { "A", "B", "C" }, LanguageManager.masterPack!.Keys);
        Assert.Equal(Language.Korean, LanguageManager.CurrentLanguage);
        Assert.True(LanguageManager.PackLoaded);
        // Nothing is written: the slave file is as it was.
        Assert.Equal("B = 비\nD = 디\n", File.ReadAllText(Path.Combine(DataDir, "m", "Korean.txt")));
    }

    [Fact]
    public void Merge_into_a_language_with_no_file_starts_from_an_empty_pack()
    {
        WriteFile("/m/", "English", "A = a\nB = b\n");
        LanguageManager.LanguagePackDirectory = "/m/";
        LanguageManager.AddKeysFromMaster(Language.English, Language.Chinese);

        Assert.Equal(new[] { "A", "B" }, Keys());
        // Flag and pack disagree at this point: the merged pack is installed with two entries
        // while PackLoaded is still false. A successful save sets the flag, after which lookups
        // answer from the pack.
        Assert.False(LanguageManager.PackLoaded); // as the slave's failed load left it
        LanguageManager.SaveLanguageFile(Language.Chinese);
        Assert.True(LanguageManager.PackLoaded);
        Assert.Equal("a", LanguageManager.GetText("A"));
    }

    [Fact]
    public void Add_and_delete_keep_the_two_lists_in_step()
    {
        LoadEnglish("A = 1\nB = 2\nC = 3\n");
        Assert.False(LanguageManager.AddText("B", "again"));
        Assert.Equal(1, Count(LogLevel.Warning, LanguagePack.DuplicateKeyWarning));
        // B is at index 1 in both lists, and both must lose that index; otherwise C would answer
        // with "2". Adding B again appends it at the end instead of restoring its old place.
        LanguageManager.DeleteText("B");
        Assert.Equal(new[] { "A", "C" }, Keys());
        Assert.Equal(new[] { "1", "3" }, Texts());
        Assert.True(LanguageManager.AddText("B", "back"));
        Assert.Equal(new[] { "A", "C", "B" }, Keys());
        Assert.Equal("back", LanguageManager.GetText("B"));
    }
}

/// <summary>The safe forms: file content cannot steer reads and writes out of the data directory, and tools do not throw.</summary>
public sealed class LanguageSafetyTests : LanguageStoreFixture
{
    /// <summary>
    /// Each header resolves above DataDir once its ".." steps are applied: "/a/../../" goes down
    /// one and up two. Only the header is refused, with one error; the directory stays "/t/" and
    /// the entries after it still load.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("/../")]
    [InlineData("/a/../../")]
    [InlineData("../elsewhere/")]
    [InlineData("/x/../../../etc/")]
    public void Header_escaping_the_data_directory_is_refused(string header)
    {
        LoadEnglish(header + "\nPlay = Go\n");
        Assert.Equal("/t/", LanguageManager.LanguagePackDirectory);
        Assert.Equal("Go", LanguageManager.GetText("Play"));
        Assert.Equal(1, CountLevel(LogLevel.Error));
    }

    /// <summary>
    /// The check looks at where a path ends up, not at whether it contains "..": "/a/../b/"
    /// resolves to DataDir/b and is accepted. The directory is kept as written, not in its resolved
    /// form, and "/" means DataDir itself.
    /// </summary>
    [Theory]
    [InlineData("/a/../b/", "b")]
    [InlineData("sub/", "sub")]
    [InlineData("/", "")]
    public void Plain_locations_resolve_under_the_data_directory(string dir, string folder)
    {
        LoadEnglish(dir + "\nPlay = Go\n");
        Assert.Equal(dir, LanguageManager.LanguagePackDirectory);
        LanguageManager.SaveLanguageFile(Language.Korean);
        Assert.True(File.Exists(Path.Combine(DataDir, folder, "Korean.txt")));
        Assert.Equal(0, CountLevel(LogLevel.Error));
    }

    /// <summary>
    /// The escape check covers disk paths only. A header starting with "/Resources/" is stored as
    /// given with no error, and an unusable one shows up later as a failed load.
    /// </summary>
    [Fact]
    public void Resource_headers_are_not_checked_as_paths()
    {
        LoadEnglish("/Resources/../../Languages/\nPlay = Go\n");
        Assert.Equal("/Resources/../../Languages/", LanguageManager.LanguagePackDirectory);
        Assert.Equal(0, CountLevel(LogLevel.Error));
        // "/Resources/" is shed whatever follows: "../../Languages/English" names no resource.
        LanguageManager.LoadLanguageFile(Language.English);
        Assert.False(LanguageManager.PackLoaded);
    }

    [Fact]
    public void Escaping_directory_set_directly_is_refused_by_load_and_save()
    {
        // "/../" leads to the parent of DataDir, so this is the file a save would create if it
        // followed the path.
        string outside = Path.Combine(Path.GetDirectoryName(DataDir)!, "English.txt");
        LoadEnglish("Play = Go\n");
        var pack = LanguageManager.CurrentLanguagePack;
        // Assigning the property does not pass through the header check, so load and save each
        // have to refuse the path themselves. They differ afterwards: a refused save leaves pack
        // and flag alone, a refused load clears the flag.
        LanguageManager.LanguagePackDirectory = "/../";

        LanguageManager.SaveLanguageFile(Language.English);
        Assert.False(File.Exists(outside));
        Assert.True(LanguageManager.PackLoaded);
        Assert.Same(pack, LanguageManager.CurrentLanguagePack);
        Assert.Equal(1, CountLevel(LogLevel.Error));

        LanguageManager.LoadLanguageFile(Language.English);
        Assert.False(LanguageManager.PackLoaded);
        Assert.Equal(2, CountLevel(LogLevel.Error));
    }

    [Fact]
    public void Removing_a_missing_key_warns_and_changes_nothing()
    {
        var pack = new LanguagePack();
        pack.AddNewString("A", "1");
        pack.RemoveString("Z");
        Assert.Equal(new[] { "A" }, pack.Keys);
        Assert.Equal(new[] { "1" }, pack.Strings);
        Assert.Equal(1, CountLevel(LogLevel.Warning));

        LoadEnglish("A = 1\n");
        LanguageManager.DeleteText("Z");
        Assert.Equal(new[] { "A" }, Keys());
        // The log is not cleared between the halves, so this total is one warning from the pack
        // used directly plus one from the manager.
        Assert.Equal(2, CountLevel(LogLevel.Warning));
    }

    [Fact]
    public void Add_or_delete_with_no_installed_pack_warns_instead_of_throwing()
    {
        Assert.False(LanguageManager.AddText("A", "1"));
        LanguageManager.DeleteText("A");
        Assert.Null(LanguageManager.CurrentLanguagePack);
        Assert.Equal(2, CountLevel(LogLevel.Warning));
    }

    /// <summary>
    /// Starting with no pack matters because a successful save would then install an empty one and
    /// set PackLoaded; a failed save must do neither.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_save_logs_an_error_and_leaves_the_store_as_it_was(bool loadedFirst)
    {
        if (loadedFirst) LoadEnglish("Play = Go\n");
        var pack = LanguageManager.CurrentLanguagePack;
        bool loaded = LanguageManager.PackLoaded;
        // A directory where the file should go: the write cannot happen.
        Directory.CreateDirectory(Path.Combine(DataDir, "blocked", "English.txt"));
        LanguageManager.LanguagePackDirectory = "/blocked/";

        LanguageManager.SaveLanguageFile(Language.English);

        Assert.Equal(loaded, LanguageManager.PackLoaded);
        Assert.Same(pack, LanguageManager.CurrentLanguagePack);
        Assert.Equal(1, CountLevel(LogLevel.Error));
    }
}
