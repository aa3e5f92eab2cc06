using System.Buffers.Binary;
using System.Text;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;

namespace Velmora.Client;

/// <summary>
/// Password zip archives of the resource switcher (unpacked where they lie, packed from a folder) and bzip2
/// packing of texts and bytes in memory. The archive comes from a server: every entry name is checked
/// against the target folder and the bytes it may unpack are capped.
/// </summary>
public sealed class CZipFile
{
    /// <summary>The most bytes one archive or one in-memory stream may unpack to, unless a caller sets less.</summary>
    public const long DefaultMaxUnpackedBytes = 256L * 1024 * 1024;

    private const int UnpackBlock = 2048;
    private const int PackBlock = 4096;
    private const string PartSuffix = ".unzip";

    private bool m_bExistFile;
    private string m_strZipFileName = "";
    private string m_strUnZipFileName = "";
    private string m_strPassWord = "";
    private string m_strFileName = "";
    private string m_strFilePath = "";
    private readonly List<string> m_skipped = [];

    public bool bExistFile
    {
        get => m_bExistFile;
        set => m_bExistFile = value;
    }

    public string strZipFileName
    {
        get => m_strZipFileName;
        set => m_strZipFileName = value ?? "";
    }

    public string strUnZipFileName
    {
        get => m_strUnZipFileName;
        set => m_strUnZipFileName = value ?? "";
    }

    public string strPassWord
    {
        get => m_strPassWord;
        set => m_strPassWord = value ?? "";
    }

    public string strFileName
    {
        get => m_strFileName;
        set => m_strFileName = value ?? "";
    }

    /// <summary>The working folder, ending in "/".</summary>
    public string strFilePath
    {
        get => m_strFilePath;
        set => m_strFilePath = value ?? "";
    }

    /// <summary>The most bytes <see cref="UnZipFile"/> writes in all and the in-memory readers return.</summary>
    public long lMaxUnpackedBytes { get; set; } = DefaultMaxUnpackedBytes;

    /// <summary>Entry names the last unpack passed over because they would leave the folder.</summary>
    public IReadOnlyList<string> SkippedEntries => m_skipped;

    /// <summary>Why the last <see cref="ZipFile"/> failed; "" when it succeeded.</summary>
    public string strError { get; private set; } = "";

#pragma warning disable CA1822 // the engine calls these on the component like on every other
    public void Start()
    {
    }

    public void Update()
    {
    }
#pragma warning restore CA1822

    // ---- archives ----

    /// <summary>
    /// Unpacks <see cref="strFilePath"/> + <see cref="strUnZipFileName"/> into <see cref="strFilePath"/>.
    /// A missing archive, a wrong password, a damaged entry, an unwritable file or more bytes than the cap
    /// throw; entries finished before stay on disk, the one being written does not.
    /// </summary>
    public void UnZipFile()
    {
        m_skipped.Clear();
        string folder = Path.GetFullPath(m_strFilePath.Length == 0 ? "." : m_strFilePath);
        string root = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        long written = 0;
        byte[] block = new byte[UnpackBlock];
        using var archive = new ZipInputStream(File.OpenRead(m_strFilePath + m_strUnZipFileName))
        {
            Password = m_strPassWord.Length == 0 ? null : m_strPassWord,
        };
        while (archive.GetNextEntry() is ZipEntry entry)
        {
            string? relative = SafeRelativeName(entry.Name);
            string? target = relative is null ? null : Path.GetFullPath(Path.Combine(root, relative));
            if (target is null || !target.StartsWith(root, StringComparison.Ordinal))
            {
                m_skipped.Add(entry.Name);
                continue;
            }
            if (entry.IsDirectory || relative!.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            string? parent = Path.GetDirectoryName(target);
            if (parent is not null)
                Directory.CreateDirectory(parent);
            string part = target + PartSuffix;
            try
            {
                using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    int n;
                    while ((n = archive.Read(block, 0, block.Length)) > 0)
                    {
                        written += n;
                        if (written > lMaxUnpackedBytes)
                            throw new InvalidDataException($"{m_strUnZipFileName} unpacks to more than {lMaxUnpackedBytes} bytes");
                        output.Write(block, 0, n);
                    }
                }
                File.Move(part, target, overwrite: true);
            }
            catch
            {
                TryDelete(part);
                throw;
            }
        }
    }

    /// <summary>
    /// The entry's name as a path below the folder, "/" separated; null for an absolute name, a drive letter,
    /// a ".." segment or a name that is empty once read. A backslash counts as a separator.
    /// </summary>
    internal static string? SafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        string unified = name.Replace('\\', '/');
        if (unified[0] == '/' || unified.Contains(':', StringComparison.Ordinal) || unified.Contains('\0', StringComparison.Ordinal))
            return null;
        string[] segments = unified.Split('/');
        foreach (string segment in segments)
        {
            if (segment == "..")
                return null;
        }
        string joined = string.Join('/', segments.Where(s => s.Length > 0 && s != "."));
        if (joined.Length == 0)
            return null;
        return unified.EndsWith('/') ? joined + "/" : joined;
    }

    /// <summary>
    /// Writes <see cref="strFilePath"/> + <see cref="strZipFileName"/>: the one file <see cref="strFileName"/>,
    /// or every file directly in the folder whose extension (with its dot) is listed (all for an empty list).
    /// The archive is written beside its name and moved into place when whole; originals are deleted only
    /// then. False (with <see cref="strError"/>) when anything failed; nothing is deleted then.
    /// </summary>
    public bool ZipFile(string[]? PassExtensions, bool bDeleteOriginFile)
    {
        strError = "";
        string archivePath = m_strFilePath + m_strZipFileName;
        string partPath = archivePath + PartSuffix;
        var added = new List<string>();
        try
        {
            List<string> files = m_strFileName.Length > 0 ? [m_strFilePath + m_strFileName] : FolderFiles(PassExtensions, archivePath, partPath);
            using (var output = new ZipOutputStream(new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                output.SetLevel(9);
                output.Password = m_strPassWord.Length == 0 ? null : m_strPassWord;
                byte[] block = new byte[PackBlock];
                foreach (string file in files)
                {
                    output.PutNextEntry(new ZipEntry(Path.GetFileName(file)) { DateTime = DateTime.Now });
                    using (FileStream input = File.OpenRead(file))
                    {
                        int n;
                        while ((n = input.Read(block, 0, block.Length)) > 0)
                            output.Write(block, 0, n);
                    }
                    output.CloseEntry();
                    added.Add(file);
                }
                output.Finish();
            }
            File.Move(partPath, archivePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or ArgumentException or NotSupportedException)
        {
            strError = $"{m_strZipFileName} could not be written: {e.Message}";
            TryDelete(partPath);
            return false;
        }
        if (bDeleteOriginFile && m_strFileName.Length == 0)
        {
            foreach (string file in added)
            {
                if (!TryDelete(file))
                    strError = $"{Path.GetFileName(file)} was packed but could not be deleted";
            }
        }
        return strError.Length == 0;
    }

    private List<string> FolderFiles(string[]? extensions, string archivePath, string partPath)
    {
        string archiveFull = Path.GetFullPath(archivePath), partFull = Path.GetFullPath(partPath);
        var files = new List<string>();
        foreach (string file in Directory.EnumerateFiles(m_strFilePath.Length == 0 ? "." : m_strFilePath).Order(StringComparer.Ordinal))
        {
            string full = Path.GetFullPath(file);
            // the archive being written lies in the same folder
            if (full == archiveFull || full == partFull)
                continue;
            if (extensions is { Length: > 0 } && !extensions.Contains(Path.GetExtension(file), StringComparer.Ordinal))
                continue;
            files.Add(m_strFilePath + Path.GetFileName(file));
        }
        return files;
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---- bzip2 in memory ----

    /// <summary>The text as 7-bit ASCII (others become '?'), packed as by <see cref="ZipMemory"/>, in base64.</summary>
    public string ZipString(string sBuffer) => Convert.ToBase64String(ZipMemory(Encoding.ASCII.GetBytes(sBuffer ?? "")));

    /// <summary>The reverse of <see cref="ZipString"/>; bad base64 or a bad stream throw.</summary>
    public string UnzipString(string compbytes) => Encoding.ASCII.GetString(UnzipMemory(Convert.FromBase64String(compbytes ?? "")));

    /// <summary>A 4-byte little-endian length, then the bzip2 stream of the bytes at block size 9.</summary>
    public byte[] ZipMemory(byte[] sBuffer)
    {
        ArgumentNullException.ThrowIfNull(sBuffer);
        using var output = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, sBuffer.Length);
        output.Write(length);
        Pack(sBuffer, output, 9);
        return output.ToArray();
    }

    /// <summary>
    /// The reverse of <see cref="ZipMemory"/>. The length is checked against the cap before anything is
    /// allocated, and a stream that ends before it is damaged.
    /// </summary>
    public byte[] UnzipMemory(byte[] compbytes)
    {
        ArgumentNullException.ThrowIfNull(compbytes);
        if (compbytes.Length < 4)
            throw new InvalidDataException("the packed bytes are shorter than their length");
        int length = BinaryPrimitives.ReadInt32LittleEndian(compbytes);
        if (length < 0 || length > lMaxUnpackedBytes)
            throw new InvalidDataException($"the packed bytes claim {length} bytes, outside 0 to {lMaxUnpackedBytes}");
        byte[] result = new byte[length];
        using var input = new BZip2InputStream(new MemoryStream(compbytes, 4, compbytes.Length - 4));
        int read = 0;
        while (read < length)
        {
            int n = ReadBzip2(input, result, read, length - read);
            if (n == 0)
                throw new InvalidDataException($"the packed stream ended after {read} of {length} bytes");
            read += n;
        }
        return result;
    }

    /// <summary>A bare bzip2 stream at block size 3.</summary>
    public byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        Pack(data, output, 3);
        return output.ToArray();
    }

    /// <summary>The whole content of a bare bzip2 stream, at most the cap.</summary>
    public byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var input = new BZip2InputStream(new MemoryStream(data));
        using var output = new MemoryStream();
        byte[] block = new byte[1 << 16];
        int n;
        while ((n = ReadBzip2(input, block, 0, block.Length)) > 0)
        {
            if (output.Length + n > lMaxUnpackedBytes)
                throw new InvalidDataException($"the stream unpacks to more than {lMaxUnpackedBytes} bytes");
            output.Write(block, 0, n);
        }
        return output.ToArray();
    }

    private static void Pack(byte[] data, Stream output, int blockSize)
    {
        using var packer = new BZip2OutputStream(output, blockSize) { IsStreamOwner = false };
        packer.Write(data, 0, data.Length);
    }

    // The decoder reports damage with its own exception type; callers see one kind.
    private static int ReadBzip2(BZip2InputStream input, byte[] buffer, int offset, int count)
    {
        try
        {
            return input.Read(buffer, offset, count);
        }
        catch (ICSharpCode.SharpZipLib.SharpZipBaseException e)
        {
            throw new InvalidDataException("the packed stream is damaged: " + e.Message, e);
        }
    }
}
