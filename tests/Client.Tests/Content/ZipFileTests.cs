/*
 * Exercises CZipFile end to end: packing and unpacking archives on disk, and packing buffers and
 * strings in memory. Each test runs in its own temporary root with a work folder inside it, so a
 * file written one level too high still lands where the test can look for it and is deleted
 * afterwards. Input archives come from two local writers, one that can encrypt and one that keeps
 * awkward entry names. CZipFile is then set up through its fields, which must be filled before a
 * call, and the tests check both the result and what is left on disk.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Velmora.Client;

namespace Client.Tests.Content;

public sealed class ZipFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-zip-").FullName;
    /// <summary>
    /// Ends in a slash because the tests append file names to it directly, and because the prefix
    /// check for stray files must not accept a sibling whose name merely begins with F.
    /// </summary>
    private readonly string _folder;

    public ZipFileTests()
    {
        _folder = Path.Combine(_root, "F") + "/";
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so no case sees
    /// another's files.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Writes an archive with the entries exactly as named (no name cleaning) and the password.</summary>
    internal static void WriteArchive(string path, string? password, params (string Name, byte[] Data)[] entries)
    {
        using var zip = new ZipOutputStream(File.Create(path));
        zip.SetLevel(9);
        // Set before the first PutNextEntry, since the password takes effect as each entry is
        // started. A null password leaves the entries unencrypted.
        zip.Password = password;
        foreach ((string name, byte[] data) in entries)
        {
            zip.PutNextEntry(new ZipEntry(name));
            zip.Write(data);
            zip.CloseEntry();
        }
        zip.Finish();
    }

    /// <summary>An archive without a password whose names stay exactly as given (the zip writer above cleans some).</summary>
    private static void WriteRawNames(string path, params (string Name, byte[] Data)[] entries)
    {
        // Disposing the archive writes the central directory and closes the file, so the archive
        // can be read only after this method has returned.
        using var zip = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create);
        // In Create mode ZipArchive allows one open entry at a time, so the entry's stream has to
        // be disposed inside the loop before the next CreateEntry.
        foreach ((string name, byte[] data) in entries)
        {
            using Stream s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
    }

    private CZipFile Unzipper(string archive, string? password) =>
        new() { strFilePath = _folder, strUnZipFileName = archive, strPassWord = password ?? "" };

    [Fact]
    public void An_entry_in_a_folder_creates_the_folder_and_writes_the_file()
    {
        // Covers three shapes: a file whose folder does not exist yet, a name ending in a slash,
        // which stands for a folder and has no data, and a file at the top level.
        WriteArchive(_folder + "a.zip", "pw", ("maps/a.xml", "<map/>"u8.ToArray()), ("empty/", []), ("top.txt", "t"u8.ToArray()));
        CZipFile zip = Unzipper("a.zip", "pw");
        zip.UnZipFile();
        Assert.Equal("<map/>", File.ReadAllText(_folder + "maps/a.xml"));
        Assert.Equal("t", File.ReadAllText(_folder + "top.txt"));
        Assert.True(Directory.Exists(_folder + "empty"));
        Assert.Empty(zip.SkippedEntries);
        // Searches at every depth, so a leftover .unzip file beside maps/a.xml fails the test as
        // well as one at the top.
        Assert.Empty(Directory.GetFiles(_folder, "*.unzip", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("/abs.txt", "an absolute path")]
    [InlineData("\\abs.txt", "an absolute path with a backslash")]
    [InlineData("../up.txt", "a leading parent segment")]
    [InlineData("..\\bs.txt", "a parent segment behind a backslash")]
    [InlineData("a/../../up.txt", "a parent segment inside")]
    [InlineData("a\\..\\..\\up.txt", "a parent segment inside, backslashes")]
    [InlineData("C:/win.txt", "a drive letter")]
    [InlineData("C:win.txt", "a drive-relative name")]
    [InlineData("..", "the parent itself")]
    public void Hostile_entry_names_never_leave_the_folder(string name, string why)
    {
        // The bad name comes first and the good one second, which proves that a refused entry is
        // skipped and does not end the run.
        WriteRawNames(_folder + "h.zip", (name, "evil"u8.ToArray()), ("good.txt", "ok"u8.ToArray()));
        CZipFile zip = Unzipper("h.zip", null);
        zip.UnZipFile();
        Assert.True(File.Exists(_folder + "good.txt"), why);
        // The name must be reported exactly as it stands in the archive, with slashes and
        // backslashes unchanged. This also covers absolute names, whose target would lie outside
        // the temporary root and so be missed by the scan below.
        Assert.Equal([name], zip.SkippedEntries);
        // nothing above or beside the folder and nothing odd inside it
        string[] outside = Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(_folder, StringComparison.Ordinal)).ToArray();
        Assert.Empty(outside);
        // Catches names that would stay inside but come out odd: where a colon or backslash is a
        // legal file name character, C:win.txt could otherwise appear here as a plain file.
        Assert.Equal(["good.txt", "h.zip"], Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_backslash_name_below_the_folder_lands_in_its_subfolder()
    {
        // Together with the refused names above, this pins the rule that a backslash counts as a
        // separator but is no reason for refusal: maps\b.xml has to become b.xml inside maps.
        WriteRawNames(_folder + "b.zip", ("maps\\b.xml", "b"u8.ToArray()));
        Unzipper("b.zip", null).UnZipFile();
        Assert.Equal("b", File.ReadAllText(_folder + "maps/b.xml"));
    }

    [Fact]
    public void A_wrong_password_throws_and_writes_nothing()
    {
        WriteArchive(_folder + "p.zip", "right", ("secret.txt", "s"u8.ToArray()));
        // Classic zip encryption tests a password against a single byte, so roughly one wrong
        // password in 256 gets past that test and fails only later, on the data or its checksum.
        // The exception type can therefore differ between runs, and ThrowsAny accepts each.
        Assert.ThrowsAny<Exception>(() => Unzipper("p.zip", "wrong").UnZipFile());
        Assert.False(File.Exists(_folder + "secret.txt"));
        Assert.Empty(Directory.GetFiles(_folder, "*.unzip"));
    }

    [Fact]
    public void A_missing_archive_throws() =>
        Assert.Throws<FileNotFoundException>(() => Unzipper("none.zip", "pw").UnZipFile());

    [Fact]
    public void A_bomb_stops_at_the_cap_and_keeps_only_the_entries_before_it()
    {
        // 4 MB of zeros pack to a few kilobytes
        WriteArchive(_folder + "bomb.zip", "pw", ("first.txt", "1"u8.ToArray()), ("zeros.bin", new byte[4 * 1024 * 1024]));
        Assert.True(new FileInfo(_folder + "bomb.zip").Length < 64 * 1024);
        CZipFile zip = Unzipper("bomb.zip", "pw");
        // The one byte of first.txt fits under 1,048,576, while the 4,194,304 zeros do not. The
        // throw thus comes in the second entry, after the first file is finished, and the partial
        // output must be gone.
        zip.lMaxUnpackedBytes = 1024 * 1024;
        Assert.Throws<InvalidDataException>(zip.UnZipFile);
        Assert.True(File.Exists(_folder + "first.txt"));
        Assert.False(File.Exists(_folder + "zeros.bin"));
        Assert.Empty(Directory.GetFiles(_folder, "*.unzip"));
    }

    [Fact]
    public void A_damaged_archive_throws()
    {
        WriteArchive(_folder + "d.zip", "pw", ("d.txt", Encoding.ASCII.GetBytes(new string('x', 5000))));
        byte[] bytes = File.ReadAllBytes(_folder + "d.zip");
        // A zip keeps its directory at the end, so cutting the file in half removes the part a
        // reader needs to find the entries.
        File.WriteAllBytes(_folder + "d.zip", bytes[..(bytes.Length / 2)]);
        Assert.ThrowsAny<Exception>(() => Unzipper("d.zip", "pw").UnZipFile());
        Assert.False(File.Exists(_folder + "d.txt"));
    }

    /// <summary>
    /// Extensions are matched with their dot, so "xml" selects nothing, yet packing still reports
    /// success. A null or empty list means no filter.
    /// </summary>
    [Theory]
    [InlineData(new[] { ".xml" }, new[] { "a.xml", "b.xml" })]
    [InlineData(new[] { "xml" }, new string[0])]
    [InlineData(new string[0], new[] { "a.xml", "b.xml", "c.txt" })]
    [InlineData(null, new[] { "a.xml", "b.xml", "c.txt" })]
    public void Packing_a_folder_takes_the_listed_extensions_only(string[]? extensions, string[] expected)
    {
        foreach (string name in new[] { "a.xml", "b.xml", "c.txt" })
            File.WriteAllText(_folder + name, name);
        Directory.CreateDirectory(_folder + "sub");
        // A file in a subfolder must not turn up among the top-level files after unpacking.
        File.WriteAllText(_folder + "sub/d.xml", "d");
        var zip = new CZipFile { strFilePath = _folder, strZipFileName = "out.zip", strPassWord = "pw" };
        Assert.True(zip.ZipFile(extensions, bDeleteOriginFile: false), zip.strError);

        string unpack = Path.Combine(_root, "U") + "/";
        Directory.CreateDirectory(unpack);
        // CZipFile reads the archive from the same folder it unpacks into, so the archive is
        // copied to an empty one. Otherwise the originals would satisfy the checks below. The copy
        // itself is filtered out of the listing.
        File.Copy(_folder + "out.zip", unpack + "out.zip");
        new CZipFile { strFilePath = unpack, strUnZipFileName = "out.zip", strPassWord = "pw" }.UnZipFile();
        Assert.Equal(expected, Directory.GetFiles(unpack).Select(Path.GetFileName).Where(n => n != "out.zip").Order(StringComparer.Ordinal));
        foreach (string name in expected)
            Assert.Equal(name, File.ReadAllText(unpack + name));
    }

    [Fact]
    public void Packing_deletes_originals_only_once_the_archive_is_whole()
    {
        File.WriteAllText(_folder + "a.xml", "a");
        File.WriteAllText(_folder + "old.zip", "an earlier archive");
        var zip = new CZipFile { strFilePath = _folder, strZipFileName = "old.zip", strPassWord = "pw" };
        // The target name is already taken by a plain text file, so success here also shows that
        // an existing file does not stop the packing.
        Assert.True(zip.ZipFile([".xml"], bDeleteOriginFile: true), zip.strError);
        Assert.False(File.Exists(_folder + "a.xml"));
        Assert.True(File.Exists(_folder + "old.zip"));

        // an archive that cannot be written: false, the reason, and the originals stay
        File.WriteAllText(_folder + "b.xml", "b");
        // The parent folders do not exist, so creating the file fails. The failure must come back
        // as false with a reason in strError, not as an exception, and before an original is
        // deleted.
        var blocked = new CZipFile { strFilePath = _folder, strZipFileName = "no/such/folder.zip", strPassWord = "pw" };
        Assert.False(blocked.ZipFile([".xml"], bDeleteOriginFile: true));
        Assert.Contains("could not be written", blocked.strError, StringComparison.Ordinal);
        Assert.True(File.Exists(_folder + "b.xml"));
    }

    [Fact]
    public void Packing_one_named_file_keeps_it()
    {
        File.WriteAllText(_folder + "one.xml", "1");
        File.WriteAllText(_folder + "two.xml", "2");
        var zip = new CZipFile { strFilePath = _folder, strZipFileName = "one.zip", strFileName = "one.xml", strPassWord = "pw" };
        // With strFileName set, only that file is packed, and it survives even though deletion is
        // requested.
        Assert.True(zip.ZipFile(null, bDeleteOriginFile: true));
        Assert.True(File.Exists(_folder + "one.xml"));
        using var read = new ICSharpCode.SharpZipLib.Zip.ZipFile(_folder + "one.zip");
        // Names and flags can be listed without the password, since only the entry data is
        // encrypted. The name is stored bare, without the folder path.
        Assert.Equal(["one.xml"], read.Cast<ZipEntry>().Select(e => e.Name));
        Assert.True(read[0].IsCrypted);
    }

    // Bytes written by the reference bzip2 coder for "abc": the library must write the published format.
    private const string AbcBzip2Level9 = "425a6839314159265359648cbb73000000010038002000219819846177245385090648cbb730";
    /// <summary>
    /// Differs from the level 9 bytes only in the fourth, 0x33 for 0x39: the ASCII digit giving the
    /// block size in units of 100,000 bytes. Three bytes of input produce the same block at either
    /// size.
    /// </summary>
    private const string AbcBzip2Level3 = "425a6833314159265359648cbb73000000010038002000219819846177245385090648cbb730";

    [Fact]
    public void Memory_and_string_packing_match_the_published_bytes_and_come_back()
    {
        var zip = new CZipFile();
        byte[] memory = zip.ZipMemory("abc"u8.ToArray());
        // ZipMemory puts the unpacked length in front as four bytes, lowest first, so 3 becomes
        // 03000000.
        Assert.Equal("03000000" + AbcBzip2Level9, Convert.ToHexStringLower(memory));
        Assert.Equal("abc"u8.ToArray(), zip.UnzipMemory(memory));

        string text = zip.ZipString("abc");
        // This is the Base64 form of the same prefixed bytes, so ZipString and ZipMemory share one
        // layout.
        Assert.Equal("AwAAAEJaaDkxQVkmU1lkjLtzAAAAAQA4ACAAIZgZhGF3JFOFCQZIy7cw", text);
        Assert.Equal("abc", zip.UnzipString(text));

        // Compress writes the bare stream at level 3 with no length in front, so its output cannot
        // be passed to UnzipMemory, nor ZipMemory's to Decompress.
        Assert.Equal(AbcBzip2Level3, Convert.ToHexStringLower(zip.Compress("abc"u8.ToArray())));
        Assert.Equal("abc"u8.ToArray(), zip.Decompress(Convert.FromHexString(AbcBzip2Level3)));
    }

    /// <summary>
    /// Each UTF-16 unit outside ASCII becomes one question mark, so é gives one and the emoji, a
    /// surrogate pair, gives two. An empty string is valid and returns empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("café", "caf?")]
    [InlineData("a😀b", "a??b")]
    [InlineData("line\nbreak\t", "line\nbreak\t")]
    public void Strings_come_back_in_ascii(string text, string expected)
    {
        var zip = new CZipFile();
        Assert.Equal(expected, zip.UnzipString(zip.ZipString(text)));
    }

    [Fact]
    public void A_large_buffer_round_trips_across_several_blocks()
    {
        byte[] data = new byte[2_000_000];
        // The seeded random part hardly compresses and, at 500,000 bytes, exceeds one 300,000-byte
        // block of the level 3 stream. The remaining zeros add a very long run.
        new Random(7).NextBytes(data.AsSpan(0, 500_000));
        var zip = new CZipFile();
        Assert.Equal(data, zip.UnzipMemory(zip.ZipMemory(data)));
        Assert.Equal(data, zip.Decompress(zip.Compress(data)));
    }

    /// <summary>
    /// Read lowest byte first, ffffffff is -1, 00000040 is 1,073,741,824 against a cap of
    /// 1,048,576, and 04000000 claims four bytes where the stream holds three.
    /// </summary>
    [Theory]
    [InlineData("", "shorter than its length")]
    [InlineData("ffffffff" + AbcBzip2Level9, "a negative length")]
    [InlineData("00000040" + AbcBzip2Level9, "a length past the cap")]
    [InlineData("04000000" + AbcBzip2Level9, "a length past the stream")]
    [InlineData("03000000425a6839ffffffff", "a damaged stream")]
    public void Damaged_memory_packing_throws_before_trusting_the_length(string hex, string why)
    {
        var zip = new CZipFile { lMaxUnpackedBytes = 1024 * 1024 };
        Exception e = Assert.ThrowsAny<Exception>(() => zip.UnzipMemory(Convert.FromHexString(hex)));
        // Callers may rely on these two families, subclasses included. Another exception type
        // fails the test and is named in the message.
        Assert.True(e is InvalidDataException or IOException, why + ": " + e.GetType().Name);
    }

    [Fact]
    public void A_bare_stream_that_unpacks_past_the_cap_throws()
    {
        var zip = new CZipFile();
        // A bare stream carries no length to check up front, and this one is tiny when packed, so
        // the limit can only be noticed by counting bytes as they unpack.
        byte[] packed = zip.Compress(new byte[3_000_000]);
        zip.lMaxUnpackedBytes = 1_000_000;
        Assert.Throws<InvalidDataException>(() => zip.Decompress(packed));
        Assert.Throws<FormatException>(() => zip.UnzipString("not base64!"));
    }
}
