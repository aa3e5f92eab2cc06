/*
 * Decides which packaged resources are out of date, downloads them and records what was unpacked.
 * Init sets the paths from the current mode and loads the installed record, so it comes before the
 * other routines. DownLoadVersionPathXML then moves the current document to the previous slot,
 * stores the new one and parses both into tables. DownloadPatch and DownLoadAssetBundleOnce ask
 * CheckThisFileDownload about an item and drive an ItemFetch for it, which either loads a cached
 * bundle or writes, unpacks, size-checks and records an archive. The tables, flags and byte
 * counters live in one SwitcherRun object, which callers read through static properties while the
 * routines advance.
 */
using System.Collections;
using System.Globalization;
using System.Xml;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.Client;

/// <summary>
/// The versioned resource switcher: a second content updater that works from a version-path document. It
/// keeps the previous run's document beside the current one, decides per item from local file sizes and
/// versions, and fetches password archives (unpacked into the content folder) or bundles through a
/// versioned cache. Every routine runs on the main thread, one step per frame; callers poll the flags.
/// What was installed is recorded after each verified unpack, so an item that failed is fetched again.
/// </summary>
public static partial class ResourceSwitcher
{
    /// <summary>One item of the version-path document.</summary>
    public struct stUpdateInfo
    {
        /// <summary>
        /// The numbers are written to disk as the prefix of installed-record keys (see
        /// InstalledKey), so renumbering a kind would detach existing records from their items.
        /// </summary>
        public enum e_Type
        {
            patch = 0,
            scene = 1,
            xml = 2,
            file = 3,
            totalXml = 4,
            /// <summary>
            /// Not a section of the document: TryKind uses it as the result for an element name it
            /// does not know.
            /// </summary>
            max = 5,
        }

        public e_Type eType;
        /// <summary>
        /// Compared with CURRENT_VERSION_CODE: a scene item with a lower number is not fetched as
        /// an archive.
        /// </summary>
        public int iBuildVersion;
        public int iVersion;
        /// <summary>
        /// Unique within its section of the document. The same key may appear under two kinds,
        /// which is why the installed record puts the kind in front of it.
        /// </summary>
        public string strKey;
        /// <summary>
        /// Does three jobs: its folder is where the archive unpacks, its last segment ends the
        /// archive password, and "/Map/" inside it puts an XML item in the map group.
        /// </summary>
        public string strFileName;
        public long lFileSize;
        /// <summary>
        /// Relative path used twice: appended to the server address for the request, and to
        /// RESOURCE_PATH for the downloaded archive.
        /// </summary>
        public string strAddressName;
        /// <summary>
        /// The download size the document states. Progress sums use this number and not the length
        /// of the received body, so done and total stay comparable.
        /// </summary>
        public long lAddressSize;
        /// <summary>
        /// The file that must exist after unpacking, relative to RESOURCE_PATH. Together with
        /// lCompleteSize it is the test for an item being present.
        /// </summary>
        public string strCompleteName;
        public long lCompleteSize;
        public string strLastWriteTime;
        public e_Cashing eCashing;

        /// <summary>
        /// A default record has a null key, so a failed lookup that returns default reads as empty.
        /// </summary>
        public readonly bool IsEmpty => string.IsNullOrEmpty(strKey);
    }

    /// <summary>
    /// Chooses the route of an item: cashing goes through BundleVersionCache, any other value is
    /// fetched as an archive. The document's number is cast without a range check, so cashing="2"
    /// is kept as 2 and takes the archive route.
    /// </summary>
    public enum e_Cashing
    {
        none = 0,
        cashing = 1,
    }

    /// <summary>
    /// Init sets the two document paths in eAssetbundle mode and leaves them alone in eResources
    /// mode, which is how DownLoadVersionPathXML recognises that there is no document to fetch.
    /// </summary>
    public enum eMode
    {
        eResources = 0,
        eAssetbundle = 1,
    }

    /// <summary>One access server.</summary>
    public sealed class DefaultSetting
    {
        public string url = "";
        /// <summary>
        /// 0 means the address is built without a port.
        /// </summary>
        public ushort port;
        /// <summary>
        /// The path segment that AccessAddress puts between the host and the version folder.
        /// </summary>
        public string addInfo_1 = "";
        public string addInfo_2 = "";
    }

    public const string LanguageTableKey = SwitcherNames.LanguageTableKey;
    public const string InstalledFileName = "switcher_installed.xml";

    /// <summary>
    /// The order matters: xml stands before totalXml because checking the single XML items raises
    /// the group marks that the totalXml check then reads.
    /// </summary>
    private static readonly stUpdateInfo.e_Type[] s_kinds =
        [stUpdateInfo.e_Type.patch, stUpdateInfo.e_Type.scene, stUpdateInfo.e_Type.xml, stUpdateInfo.e_Type.file, stUpdateInfo.e_Type.totalXml];

#pragma warning disable CA1002, CA2211 // the switcher's tables are the shared state its two halves and its callers read
    // kept for the run, one set per runtime
    private sealed class SwitcherRun
    {
        public readonly Dictionary<stUpdateInfo.e_Type, Dictionary<string, stUpdateInfo>> m_dicUpdateInfo = [];
        public readonly Dictionary<stUpdateInfo.e_Type, Dictionary<string, stUpdateInfo>> m_dicPrevUpdateInfo = [];
        public readonly Dictionary<string, DefaultSetting> m_dicDefaultAccessServer = new(StringComparer.Ordinal);
        /// <summary>
        /// Keys have the form of InstalledKey, for example "2/items" for an xml item with the key
        /// items. It is filled by ReadInstalled and extended by RecordInstalled.
        /// </summary>
        public readonly Dictionary<string, int> s_installed = new(StringComparer.Ordinal);
        public int m_iVersion;
        public int m_iPrevVersion;
        public int m_iBuildVersion;
        public string m_strResetPatchTime = "";
        public bool m_bLoadVersionPathXML;
        /// <summary>
        /// Set when a single XML file outside the map group is missing, has the wrong size or has
        /// another version. The group's totalXml archive is then fetched, and a successful install
        /// clears the mark.
        /// </summary>
        public bool m_bNormalXml;
        /// <summary>
        /// The same mark as m_bNormalXml, for files whose name contains "/Map/".
        /// </summary>
        public bool m_bMapXml;
        public bool m_bVersionComplete;
        public bool m_bXmlComplete;
        public bool m_bTotalXmlComplete;
        public bool m_bDownloadComplete;
        public bool m_bDownLoadAssetBundleOnceOnce;
        public bool m_bVersionFailed;
        public bool m_bXmlFailed;
        public bool m_bTotalXmlFailed;
        public bool m_bPatchFailed;
        public string m_strProgress = "";
        public string m_strChekFileName = "";
        public string m_strFailure = "";
        public float m_fChekProgress;
        public float m_fChekTotalProgress;
        public long m_lDownLoadSize;
        /// <summary>
        /// Sum of lAddressSize over the items found to need fetching; the scene and xml totals
        /// below are parts of this sum.
        /// </summary>
        public long m_lDownLoadTotalSize;
        public long m_lSceneDownLoadSize;
        public long m_lSceneDownLoadTotalSize;
        public long m_lXmlDownLoadSize;
        public long m_lXmlDownLoadTotalSize;
        /// <summary>
        /// Latch for the size pass in DownloadPatch: the totals are added up on the first call, and
        /// later calls for other kinds continue against the same totals.
        /// </summary>
        public bool m_bCheckDownLoadTotalSize;
        public int s_requests;
        /// <summary>
        /// Part of the server path ("/version23") and the threshold for scene items. ResetForTests
        /// repeats the number, so change both together.
        /// </summary>
        public int CURRENT_VERSION_CODE = 23;
        public string PREV_PATCH_PATH_XML = "";
        public string PATCH_PATH_XML = "";
        public string RESOURCE_PATH = "";
        public string STREAMING_ASSETS_PATH = "";
        public string m_strAddress = "";
        public string LANGUAGE_TABLE_HEAD_TEXT = "";
        public bool DOWNLOAD_COMPLETE_LANGUAGE_TABLE;
        public e_Cashing m_eCashing;
    }

    /// <summary>
    /// Looked up at each access instead of being stored, so the forwarding properties below work on
    /// whatever set RunState currently hands out.
    /// </summary>
    private static SwitcherRun Switcher => RunState<SwitcherRun>.Value;

    /// <summary>
    /// Hands out the live dictionary, not a copy: what a caller changes here changes what the
    /// switcher decides.
    /// </summary>
    public static Dictionary<stUpdateInfo.e_Type, Dictionary<string, stUpdateInfo>> m_dicUpdateInfo => Switcher.m_dicUpdateInfo;
    public static Dictionary<stUpdateInfo.e_Type, Dictionary<string, stUpdateInfo>> m_dicPrevUpdateInfo => Switcher.m_dicPrevUpdateInfo;
    public static Dictionary<string, DefaultSetting> m_dicDefaultAccessServer => Switcher.m_dicDefaultAccessServer;
#pragma warning restore CA1002, CA2211

    // kind/key -> version, of what a verified unpack put on disk
    private static Dictionary<string, int> s_installed => Switcher.s_installed;

    /// <summary>
    /// These properties let the code use plain names for run state. A property cannot be passed by
    /// ref, so the calls that need a ref name the Switcher field directly.
    /// </summary>
    private static int m_iVersion { get => Switcher.m_iVersion; set => Switcher.m_iVersion = value; }
    private static int m_iPrevVersion { get => Switcher.m_iPrevVersion; set => Switcher.m_iPrevVersion = value; }
    private static int m_iBuildVersion { get => Switcher.m_iBuildVersion; set => Switcher.m_iBuildVersion = value; }
    private static string m_strResetPatchTime { get => Switcher.m_strResetPatchTime; set => Switcher.m_strResetPatchTime = value; }
    private static bool m_bLoadVersionPathXML { get => Switcher.m_bLoadVersionPathXML; set => Switcher.m_bLoadVersionPathXML = value; }
    private static bool m_bNormalXml { get => Switcher.m_bNormalXml; set => Switcher.m_bNormalXml = value; }
    private static bool m_bMapXml { get => Switcher.m_bMapXml; set => Switcher.m_bMapXml = value; }
    private static bool m_bVersionComplete { get => Switcher.m_bVersionComplete; set => Switcher.m_bVersionComplete = value; }
    private static bool m_bXmlComplete { get => Switcher.m_bXmlComplete; set => Switcher.m_bXmlComplete = value; }
    private static bool m_bTotalXmlComplete { get => Switcher.m_bTotalXmlComplete; set => Switcher.m_bTotalXmlComplete = value; }
    private static bool m_bDownloadComplete { get => Switcher.m_bDownloadComplete; set => Switcher.m_bDownloadComplete = value; }
    private static bool m_bDownLoadAssetBundleOnceOnce { get => Switcher.m_bDownLoadAssetBundleOnceOnce; set => Switcher.m_bDownLoadAssetBundleOnceOnce = value; }
    private static bool m_bVersionFailed { get => Switcher.m_bVersionFailed; set => Switcher.m_bVersionFailed = value; }
    private static bool m_bXmlFailed { get => Switcher.m_bXmlFailed; set => Switcher.m_bXmlFailed = value; }
    private static bool m_bTotalXmlFailed { get => Switcher.m_bTotalXmlFailed; set => Switcher.m_bTotalXmlFailed = value; }
    private static bool m_bPatchFailed { get => Switcher.m_bPatchFailed; set => Switcher.m_bPatchFailed = value; }
    private static string m_strProgress { get => Switcher.m_strProgress; set => Switcher.m_strProgress = value; }
    private static string m_strChekFileName { get => Switcher.m_strChekFileName; set => Switcher.m_strChekFileName = value; }
    private static string m_strFailure { get => Switcher.m_strFailure; set => Switcher.m_strFailure = value; }
    private static float m_fChekProgress { get => Switcher.m_fChekProgress; set => Switcher.m_fChekProgress = value; }
    private static float m_fChekTotalProgress { get => Switcher.m_fChekTotalProgress; set => Switcher.m_fChekTotalProgress = value; }
    private static long m_lDownLoadSize { get => Switcher.m_lDownLoadSize; set => Switcher.m_lDownLoadSize = value; }
    private static long m_lDownLoadTotalSize { get => Switcher.m_lDownLoadTotalSize; set => Switcher.m_lDownLoadTotalSize = value; }
    private static long m_lSceneDownLoadSize { get => Switcher.m_lSceneDownLoadSize; set => Switcher.m_lSceneDownLoadSize = value; }
    private static long m_lSceneDownLoadTotalSize { get => Switcher.m_lSceneDownLoadTotalSize; set => Switcher.m_lSceneDownLoadTotalSize = value; }
    private static long m_lXmlDownLoadSize { get => Switcher.m_lXmlDownLoadSize; set => Switcher.m_lXmlDownLoadSize = value; }
    private static long m_lXmlDownLoadTotalSize { get => Switcher.m_lXmlDownLoadTotalSize; set => Switcher.m_lXmlDownLoadTotalSize = value; }
    private static bool m_bCheckDownLoadTotalSize { get => Switcher.m_bCheckDownLoadTotalSize; set => Switcher.m_bCheckDownLoadTotalSize = value; }
    private static int s_requests { get => Switcher.s_requests; set => Switcher.s_requests = value; }

    /// <summary>
    /// An explicit static constructor runs just before the first use of the class, so the reset is
    /// registered by the time there is any state to clear.
    /// </summary>
    static ResourceSwitcher() => SingletonResets.Register(ResetForTests);

    /// <summary>
    /// Held by the class itself and not by SwitcherRun, as are PACKAGE_NAME, m_strFileName and
    /// ArchivePasswordPrefix, so a new run set does not bring back their defaults.
    /// </summary>
    public static string CURRENT_VERSION_NAME { get; set; } = "0.0.1";
    public static int CURRENT_VERSION_CODE { get => Switcher.CURRENT_VERSION_CODE; set => Switcher.CURRENT_VERSION_CODE = value; }
    public static string PACKAGE_NAME { get; set; } = "";
    public static string PREV_PATCH_PATH_XML { get => Switcher.PREV_PATCH_PATH_XML; private set => Switcher.PREV_PATCH_PATH_XML = value; }
    public static string PATCH_PATH_XML { get => Switcher.PATCH_PATH_XML; private set => Switcher.PATCH_PATH_XML = value; }
    public static string RESOURCE_PATH { get => Switcher.RESOURCE_PATH; private set => Switcher.RESOURCE_PATH = value; }
    public static string STREAMING_ASSETS_PATH { get => Switcher.STREAMING_ASSETS_PATH; private set => Switcher.STREAMING_ASSETS_PATH = value; }
    public static string m_strAddress { get => Switcher.m_strAddress; private set => Switcher.m_strAddress = value; }
    /// <summary>
    /// Init builds both local document paths from this name and the request appends it to the
    /// address, so set it before Init. Whatever the extension says, the received bytes are stored
    /// as they come and parsed as XML, without unpacking.
    /// </summary>
    public static string m_strFileName { get; set; } = "VersionPath.zip";
    public static string LANGUAGE_TABLE_HEAD_TEXT { get => Switcher.LANGUAGE_TABLE_HEAD_TEXT; set => Switcher.LANGUAGE_TABLE_HEAD_TEXT = value; }
    public static bool DOWNLOAD_COMPLETE_LANGUAGE_TABLE { get => Switcher.DOWNLOAD_COMPLETE_LANGUAGE_TABLE; set => Switcher.DOWNLOAD_COMPLETE_LANGUAGE_TABLE = value; }
    public static e_Cashing m_eCashing { get => Switcher.m_eCashing; set => Switcher.m_eCashing = value; }

    /// <summary>
    /// The three characters in front of an item's file name that make its archive's password (a setting; the
    /// content pipeline packs with the same value).
    /// </summary>
    public static string ArchivePasswordPrefix { get; set; } = SwitcherNames.DefaultArchivePasswordPrefix;

    /// <summary>The folder the switcher's files live in, below the data folder.</summary>
    public const string FolderName = ClientFiles.SwitcherFolder;

    public static int iVersion => m_iVersion;
    public static int iPrevVersion => m_iPrevVersion;
    public static int iBuildVersion => m_iBuildVersion;
    public static string strResetPatchTime => m_strResetPatchTime;
    public static bool bLoadVersionPathXML => m_bLoadVersionPathXML;
    public static bool bNormalXml => m_bNormalXml;
    public static bool bMapXml => m_bMapXml;

    /// <summary>
    /// The fetch routines raise the complete flags for version, xml, totalXml and download but do
    /// not lower them, so a caller that polls a second run sets the flag to false first. The
    /// failure flags are lowered by the routine that reports through them.
    /// </summary>
    public static bool bVersionComplete { get => m_bVersionComplete; set => m_bVersionComplete = value; }
    public static bool bXmlComplete { get => m_bXmlComplete; set => m_bXmlComplete = value; }
    public static bool bTotalXmlComplete { get => m_bTotalXmlComplete; set => m_bTotalXmlComplete = value; }
    public static bool bDownloadComplete { get => m_bDownloadComplete; set => m_bDownloadComplete = value; }
    public static bool bDownLoadAssetBundleOnceOnce { get => m_bDownLoadAssetBundleOnceOnce; set => m_bDownLoadAssetBundleOnceOnce = value; }
    public static bool bVersionFailed { get => m_bVersionFailed; set => m_bVersionFailed = value; }
    public static bool bXmlFailed { get => m_bXmlFailed; set => m_bXmlFailed = value; }
    public static bool bTotalXmlFailed { get => m_bTotalXmlFailed; set => m_bTotalXmlFailed = value; }
    public static bool bPatchFailed { get => m_bPatchFailed; set => m_bPatchFailed = value; }

    public static string strProgress => m_strProgress;
    public static string strChekFileName => m_strChekFileName;
    public static float fChekProgress => m_fChekProgress;
    public static float fChekTotalProgress => m_fChekTotalProgress;

    /// <summary>Why the last failure flag was set; "" when none was.</summary>
    public static string strFailure => m_strFailure;

    /// <summary>Requests sent to the server in this process (tests see what a run fetched).</summary>
    public static int iRequestCount => s_requests;

    public static long lDownLoadTotalSize => m_lDownLoadTotalSize;
    public static long lDownLoadSize => m_lDownLoadSize;

    /// <summary>
    /// Registered with SingletonResets by the static constructor. A new field in SwitcherRun needs
    /// a line here, or its value survives the reset.
    /// </summary>
    internal static void ResetForTests()
    {
        m_dicUpdateInfo.Clear();
        m_dicPrevUpdateInfo.Clear();
        m_dicDefaultAccessServer.Clear();
        s_installed.Clear();
        // Unloads the held bundles before emptying their table, and also resets the version name
        // and the package name.
        UnloadBundlesForReset();
        m_iVersion = m_iPrevVersion = m_iBuildVersion = 0;
        m_strResetPatchTime = m_strProgress = m_strChekFileName = m_strFailure = "";
        m_bLoadVersionPathXML = m_bNormalXml = m_bMapXml = false;
        m_bVersionComplete = m_bXmlComplete = m_bTotalXmlComplete = m_bDownloadComplete = m_bDownLoadAssetBundleOnceOnce = false;
        m_bVersionFailed = m_bXmlFailed = m_bTotalXmlFailed = m_bPatchFailed = false;
        m_fChekProgress = m_fChekTotalProgress = 0f;
        m_lDownLoadSize = m_lDownLoadTotalSize = m_lSceneDownLoadSize = m_lSceneDownLoadTotalSize = m_lXmlDownLoadSize = m_lXmlDownLoadTotalSize = 0;
        m_bCheckDownLoadTotalSize = false;
        s_requests = 0;
        CURRENT_VERSION_CODE = 23;
        // Back to resources mode, so a following Init leaves the document paths empty until a
        // caller chooses bundle mode.
        m_eResourceMode = eMode.eResources;
        m_strAddress = "";
        PREV_PATCH_PATH_XML = PATCH_PATH_XML = RESOURCE_PATH = STREAMING_ASSETS_PATH = "";
        LANGUAGE_TABLE_HEAD_TEXT = "";
    }

    // ---- paths ----

    /// <summary>Sets the paths for the mode. The desktop keeps the mode it has; the content folder is below the data folder.</summary>
    public static void Init()
    {
        // The result depends on the mode at this moment: a caller that changes eResourceMode
        // afterwards must call Init again to get the matching paths.
        string basePath = CDefine.SaveFilePath() + FolderName + "/";
        if (m_eResourceMode == eMode.eAssetbundle)
        {
            // The previous document sits in the same folder under a "prev_" name, so keeping it is
            // a rename and not a copy.
            PREV_PATCH_PATH_XML = basePath + "prev_" + m_strFileName;
            PATCH_PATH_XML = basePath + m_strFileName;
            RESOURCE_PATH = basePath;
            STREAMING_ASSETS_PATH = basePath + "Assets/StreamingAssets/";
        }
        else
        {
            // Trimming first gives exactly one slash at the end, whether or not the base directory
            // already has one.
            STREAMING_ASSETS_PATH = AppContext.BaseDirectory.TrimEnd('/') + "/";
            RESOURCE_PATH = basePath;
        }
        // Comes last because the record's path is built from RESOURCE_PATH.
        ReadInstalled();
    }

    /// <summary>
    /// Null means no server was registered for the kind; the table is filled from outside through
    /// m_dicDefaultAccessServer.
    /// </summary>
    public static DefaultSetting? GetDefaultSetting(string strServerKind) =>
        m_dicDefaultAccessServer.TryGetValue(strServerKind, out DefaultSetting? setting) ? setting : null;

    /// <summary>The address of the server kind "patch": url, ":" and port unless it is 0, then the path and the version folder.</summary>
    internal static string AccessAddress(DefaultSetting server) =>
        server.url + (server.port != 0 ? ":" + server.port.ToString(CultureInfo.InvariantCulture) : "")
        + "/" + server.addInfo_1 + "/version" + CURRENT_VERSION_CODE.ToString(CultureInfo.InvariantCulture);

    /// <summary>A relative path below the content folder: no root, drive, backslash or ".." segment.</summary>
    public static bool IsSafeItemPath(string? path) =>
        !string.IsNullOrEmpty(path) && !path.Contains('\\', StringComparison.Ordinal) && CZipFile.SafeRelativeName(path) is not null;

    /// <summary>
    /// All three names are joined to RESOURCE_PATH or to the address, so one that fails the test
    /// rules out the whole item.
    /// </summary>
    private static bool IsSafeItem(in stUpdateInfo item) =>
        IsSafeItemPath(item.strAddressName) && IsSafeItemPath(item.strFileName) && IsSafeItemPath(item.strCompleteName);

    // ---- the document ----

    /// <summary>Reads both documents into the two tables; a document that does not read throws and leaves the flag false.</summary>
    public static void LoadVersionPathXML()
    {
        // Lowered first, so that an exception during parsing leaves it false while the tables may
        // be partly filled.
        m_bLoadVersionPathXML = false;
        // Both tables get an empty section for each of the five kinds, so code that looks up a
        // kind finds a section even when a document is missing.
        foreach (var table in new[] { m_dicUpdateInfo, m_dicPrevUpdateInfo })
        {
            table.Clear();
            foreach (stUpdateInfo.e_Type kind in s_kinds)
                table[kind] = new Dictionary<string, stUpdateInfo>(StringComparer.Ordinal);
        }
        // The previous document is read first because both calls write the same reset time: a
        // value in the current document replaces it, and a missing one leaves the previous value
        // standing.
        if (PREV_PATCH_PATH_XML.Length > 0 && File.Exists(PREV_PATCH_PATH_XML))
            LoadVersionPath(ReadDocument(PREV_PATCH_PATH_XML), ref Switcher.m_strResetPatchTime, ref Switcher.m_iPrevVersion, m_dicPrevUpdateInfo);
        if (PATCH_PATH_XML.Length > 0 && File.Exists(PATCH_PATH_XML))
            LoadVersionPath(ReadDocument(PATCH_PATH_XML), ref Switcher.m_strResetPatchTime, ref Switcher.m_iVersion, m_dicUpdateInfo);
        // Also reached when neither file exists: the flag says that reading ended without an
        // error, not that there are items.
        m_bLoadVersionPathXML = true;
    }

    /// <summary>
    /// A DTD makes the reader throw XmlException, and with no resolver nothing outside the file is
    /// loaded. The reader is disposed on return, so the file is closed before a later run moves it.
    /// </summary>
    private static XmlDocument ReadDocument(string file)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using XmlReader reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        doc.Load(reader);
        return doc;
    }

    /// <summary>Reads one parsed document into the table; numbers that do not read, a repeated key or a child that is no element throw.</summary>
    public static void LoadVersionPath(XmlDocument Xmldoc, ref string strResetPatchTime, ref int iVersion, Dictionary<stUpdateInfo.e_Type, Dictionary<string, stUpdateInfo>> dicUpdateInfo)
    {
        ArgumentNullException.ThrowIfNull(Xmldoc);
        ArgumentNullException.ThrowIfNull(dicUpdateInfo);
        XmlElement? root = Xmldoc.DocumentElement;
        if (root is null)
            throw new InvalidDataException("the version-path document has no root element");
        foreach (XmlNode node in root.ChildNodes)
        {
            // Directly below the root, anything that is not an element is passed over. Inside a
            // section the rule is stricter and stray text throws.
            if (node is not XmlElement element)
                continue;
            if (element.Name == "version")
            {
                // A version element without a version number is ignored as a whole, including its
                // buildVersion and ResetPatchTime.
                if (Attr(element, "version").Length == 0)
                    continue;
                // Written to the shared field and not to a parameter, so of the two documents the
                // one read last that carries the attribute decides it.
                if (Attr(element, "buildVersion").Length > 0)
                    m_iBuildVersion = Int(element, "buildVersion");
                iVersion = Int(element, "version");
                if (Attr(element, "ResetPatchTime") is { Length: > 0 } reset)
                    strResetPatchTime = reset;
                continue;
            }
            // Unknown section names are skipped, so a document may carry extra sections without
            // failing here.
            if (!TryKind(element.Name, out stUpdateInfo.e_Type kind))
                continue;
            // Lets a caller pass a table without prepared sections; LoadVersionPathXML has already
            // created them.
            if (!dicUpdateInfo.TryGetValue(kind, out Dictionary<string, stUpdateInfo>? section))
                dicUpdateInfo[kind] = section = new Dictionary<string, stUpdateInfo>(StringComparer.Ordinal);
            foreach (XmlNode child in element.ChildNodes)
            {
                if (child is XmlComment or XmlWhitespace or XmlSignificantWhitespace)
                    continue;
                // Text, CDATA or a processing instruction between items ends the reading with an
                // exception instead of being dropped silently.
                if (child is not XmlElement item)
                    throw new InvalidDataException($"section {element.Name} holds a {child.NodeType} that is no item");
                // Tested before the other attributes are parsed, so an unreadable number in an
                // item without a version does not throw.
                if (Attr(item, "version").Length == 0)
                    continue;
                // Missing text attributes become "" and missing numbers become 0, so an item may
                // leave out what its kind does not need.
                var info = new stUpdateInfo
                {
                    eType = kind,
                    iBuildVersion = Int(item, "buildVersion"),
                    iVersion = Int(item, "version"),
                    strKey = Attr(item, "key"),
                    strFileName = Attr(item, "fileName"),
                    lFileSize = Long(item, "fileSize"),
                    strAddressName = Attr(item, "addressName"),
                    lAddressSize = Long(item, "addressSize"),
                    strCompleteName = Attr(item, "completeName"),
                    lCompleteSize = Long(item, "completeSize"),
                    strLastWriteTime = Attr(item, "time"),
                    eCashing = (e_Cashing)Byte(item, "cashing"),
                };
                // Keys are compared ordinally, so "Shop" and "shop" are two items. An item without
                // a key is stored under "", and a second one in the same section throws.
                if (!section.TryAdd(info.strKey, info))
                    throw new InvalidDataException($"section {element.Name} names the key \"{info.strKey}\" twice");
            }
        }
        // Empties the caller's document as well, so it cannot be read again after this call.
        Xmldoc.RemoveAll();
    }

    /// <summary>
    /// Matching is case-sensitive: "totalXml" is a section and "totalxml" is not.
    /// </summary>
    private static bool TryKind(string name, out stUpdateInfo.e_Type kind)
    {
        kind = name switch
        {
            "patch" => stUpdateInfo.e_Type.patch,
            "scene" => stUpdateInfo.e_Type.scene,
            "xml" => stUpdateInfo.e_Type.xml,
            "file" => stUpdateInfo.e_Type.file,
            "totalXml" => stUpdateInfo.e_Type.totalXml,
            _ => stUpdateInfo.e_Type.max,
        };
        return kind != stUpdateInfo.e_Type.max;
    }

    /// <summary>
    /// GetAttribute returns "" for an attribute that is absent, so absent and empty are treated
    /// alike by the readers below.
    /// </summary>
    private static string Attr(XmlElement e, string name) => e.GetAttribute(name);

    /// <summary>
    /// Absent or empty gives 0. Otherwise the text must be digits with an optional leading sign:
    /// "-3" reads, while " 3", "1,000" and a number beyond the int range throw.
    /// </summary>
    private static int Int(XmlElement e, string name) => Attr(e, name) is { Length: > 0 } text
        ? int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(e, name, text)
        : 0;

    /// <summary>
    /// The same rules as Int with a 64-bit range, for file sizes.
    /// </summary>
    private static long Long(XmlElement e, string name) => Attr(e, name) is { Length: > 0 } text
        ? long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : throw Bad(e, name, text)
        : 0;

    /// <summary>
    /// Accepts digits from 0 to 255 without a sign, so "+1" and "256" both throw.
    /// </summary>
    private static byte Byte(XmlElement e, string name) => Attr(e, name) is { Length: > 0 } text
        ? byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out byte v) ? v : throw Bad(e, name, text)
        : (byte)0;

    /// <summary>
    /// Returns the exception instead of throwing it, so the readers above can use it in a throw
    /// expression.
    /// </summary>
    private static InvalidDataException Bad(XmlElement e, string name, string text) =>
        new($"{e.Name} has {name}=\"{text}\", which is no number of its kind");

    // ---- the decision ----

    /// <summary>Whether the item must be fetched; single XML files mark their group instead.</summary>
    public static bool CheckThisFileDownload(stUpdateInfo sUpdateInfo)
    {
        // An item with a name that fails the path test is reported as not needing a fetch, so it
        // enters neither the byte totals nor the download list.
        if (!IsSafeItem(sUpdateInfo))
            return false;
        // Cached items skip the file and version tests because they leave no unpacked file to
        // compare. ItemFetch decides later whether the bundle is already held.
        if (sUpdateInfo.eCashing == e_Cashing.cashing)
            return true;
        // The slash in front counts: "Data/Map/a.xml" belongs to the map group, "Map/a.xml" does
        // not.
        bool map = sUpdateInfo.strFileName.Contains("/Map/", StringComparison.Ordinal);
        // The language table is the exception among the XML items: it falls through to the last
        // test and is fetched by itself, not with a group.
        if (sUpdateInfo.eType == stUpdateInfo.e_Type.xml && sUpdateInfo.strKey != LanguageTableKey)
        {
            // One stale file is enough to mark the whole group, because the group is delivered as
            // a single archive.
            if (!LocalFileMatches(sUpdateInfo) || VersionChanged(sUpdateInfo))
            {
                if (map)
                    m_bMapXml = true;
                else
                    m_bNormalXml = true;
            }
            // The answer is false even when the file is stale; the mark just set makes the group's
            // totalXml item answer true. The xml items must therefore be checked before the
            // totalXml items.
            return false;
        }
        // A marked group is fetched even if the archive's own complete file still matches. Without
        // a mark the item goes through the ordinary test at the end.
        if (sUpdateInfo.eType == stUpdateInfo.e_Type.totalXml && (map ? m_bMapXml : m_bNormalXml))
            return true;
        // With version code 23, a scene item for build 22 is skipped, while one for build 23 or 24
        // goes on to the file test.
        if (sUpdateInfo.eType == stUpdateInfo.e_Type.scene && sUpdateInfo.iBuildVersion < CURRENT_VERSION_CODE)
            return false;
        // A local file of the stated size is fetched again when its version differs: right size,
        // installed version 4 and document version 5 gives true.
        return !LocalFileMatches(sUpdateInfo) || VersionChanged(sUpdateInfo);
    }

    /// <summary>
    /// Compares existence and length, not content. Two versions of equal length look the same here,
    /// which is why callers deciding on a fetch also ask VersionChanged.
    /// </summary>
    private static bool LocalFileMatches(in stUpdateInfo item)
    {
        try
        {
            var file = new FileInfo(RESOURCE_PATH + item.strCompleteName);
            return file.Exists && file.Length == item.lCompleteSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A file that cannot be examined counts as not matching: the decision then is to
            // fetch, and after an unpack it is to fail.
            return false;
        }
    }

    // What was installed wins over the previous document: a run that failed part-way has moved the document
    // on, but not what is on disk.
    private static bool VersionChanged(in stUpdateInfo item)
    {
        // Example: the record says 4 while both documents say 5, as after a failed run. Comparing
        // the documents would find no change; the record gives 4 against 5, so the item is
        // fetched.
        if (s_installed.TryGetValue(InstalledKey(item.eType, item.strKey), out int installed))
            return installed != item.iVersion;
        // With neither a record nor a previous entry the answer is false, and the file size alone
        // decides.
        return m_dicPrevUpdateInfo.TryGetValue(item.eType, out var section) && section.TryGetValue(item.strKey, out stUpdateInfo prev)
            && prev.iVersion != item.iVersion;
    }

    /// <summary>
    /// The kind prefix keeps equal keys of different sections apart: the patch key "ui/main/main"
    /// becomes "0/ui/main/main". This text is stored in the record file.
    /// </summary>
    private static string InstalledKey(stUpdateInfo.e_Type kind, string key) => ((int)kind).ToString(CultureInfo.InvariantCulture) + "/" + key;

    // ---- the installed record ----

    private static string InstalledPath => RESOURCE_PATH + InstalledFileName;

    private static void ReadInstalled()
    {
        // Cleared before the existence test, so a second Init for a folder without a record does
        // not keep entries from the earlier one.
        s_installed.Clear();
        if (RESOURCE_PATH.Length == 0 || !File.Exists(InstalledPath))
            return;
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (XmlReader reader = XmlReader.Create(InstalledPath, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            foreach (XmlElement e in doc.DocumentElement?.ChildNodes.OfType<XmlElement>() ?? [])
            {
                // An entry whose version does not read is left out; its item is then judged by the
                // previous document. For a repeated key the last entry stands.
                if (int.TryParse(e.GetAttribute("version"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                    s_installed[e.GetAttribute("key")] = v;
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            // a record that does not read is kept aside; every item is then decided by its file and the documents
            s_installed.Clear();
            try
            {
                // Overwrites an earlier ".bad" copy, so one damaged record is kept. Moving it away
                // also stops the next Init from meeting the same error.
                File.Move(InstalledPath, InstalledPath + ".bad", overwrite: true);
            }
            catch (Exception moved) when (moved is IOException or UnauthorizedAccessException)
            {
                // left where it is
            }
        }
    }

    /// <summary>
    /// Merges the items into the table and rewrites the whole file, so entries of items not in this
    /// call are kept.
    /// </summary>
    private static void RecordInstalled(IEnumerable<stUpdateInfo> items)
    {
        foreach (stUpdateInfo item in items)
            s_installed[InstalledKey(item.eType, item.strKey)] = item.iVersion;
        var doc = new XmlDocument();
        XmlElement root = doc.CreateElement("installed");
        doc.AppendChild(root);
        // Sorted by key, so the same set of entries gives the same file whatever order they were
        // installed in.
        foreach ((string key, int version) in s_installed.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            XmlElement e = doc.CreateElement("item");
            e.SetAttribute("key", key);
            e.SetAttribute("version", version.ToString(CultureInfo.InvariantCulture));
            root.AppendChild(e);
        }
        using var text = new MemoryStream();
        // The inner using closes the writer before ToArray runs; without that, buffered text could
        // be missing from the bytes. The encoding writes no byte order mark.
        using (var xml = XmlWriter.Create(text, new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) }))
            doc.Save(xml);
        WriteAtomically(InstalledPath, text.ToArray());
    }

    /// <summary>
    /// Writes to a neighbouring file and renames it over the target, so a write that breaks off
    /// leaves the old target untouched. Used for the document, the archives and the installed
    /// record.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary name is in the target's own folder, which keeps the final move a rename on
        // one volume.
        string temp = path + ".download";
        // Needed for archives whose address name contains folders that do not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                // A failure to clean up is swallowed so that the error that caused it is the one
                // the caller sees.
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the next write replaces it
            }
            // Rethrows the first exception with its stack trace; callers turn it into a failure
            // text.
            throw;
        }
    }

    // ---- progress ----

    /// <summary>Done over total, 0 to 1; nothing to fetch (a total of 0) is full progress.</summary>
    public static float Ratio(long done, long total) => total <= 0 ? 1f : Math.Clamp(done / (float)total, 0f, 1f);

    /// <summary>The progress as the head text and a whole percentage; 0.99 and more show as 100.</summary>
    public static string ProgressText(float progress)
    {
        // With an empty head text, a progress of 0.995 becomes 1 and the result is "(100%)".
        if (progress >= 0.99f)
            progress = 1f;
        double percent = CDefine.ToHalfAdjust(progress * 100d, 0);
        if (percent == 0d)
            percent = 0d; // never "-0"
        return LANGUAGE_TABLE_HEAD_TEXT + "(" + percent.ToString(CultureInfo.InvariantCulture) + "%)";
    }

    // ---- fetching the document ----

    /// <summary>Fetches the current document, keeps the old one as previous and reads both; completes also on failure.</summary>
    public static IEnumerator DownLoadVersionPathXML()
    {
        m_bVersionFailed = false;
        m_strFailure = "";
        if (PATCH_PATH_XML.Length == 0)
        {
            // The path is empty when Init has not run in bundle mode. The routine then ends in its
            // first step, with both the failed and the complete flag set.
            Fail(ref Switcher.m_bVersionFailed, "the switcher keeps no document in resources mode");
            m_bVersionComplete = true;
            yield break;
        }
        // Without a "patch" entry the address stays as it was, for example as set through
        // SetAddress.
        if (GetDefaultSetting("patch") is DefaultSetting server)
            m_strAddress = AccessAddress(server);
        try
        {
            // The older copy goes before the request is sent, so if the request fails there is no
            // previous document and the tables are filled from the current one alone.
            if (File.Exists(PREV_PATCH_PATH_XML))
                File.Delete(PREV_PATCH_PATH_XML);
            // An empty file has no root element and would fail to parse; removed here, it is
            // neither parsed nor moved into the previous slot.
            if (File.Exists(PATCH_PATH_XML) && new FileInfo(PATCH_PATH_XML).Length == 0)
                File.Delete(PATCH_PATH_XML);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Flags the run as failed but does not stop it: the request is still made and a
            // received document is still stored.
            Fail(ref Switcher.m_bVersionFailed, "the old document could not be removed: " + e.Message);
        }
        m_strChekFileName = m_strFileName;
        // Counts plain requests for the document and for archives; fetches through
        // BundleVersionCache are not included.
        s_requests++;
        using (CPatchRequest request = CPatchRequest.Get(m_strAddress + "/" + m_strFileName))
        {
            while (!request.isDone)
            {
                m_fChekProgress = request.downloadProgress;
                yield return null;
            }
            // An empty body is treated like a missing one, so that it cannot replace a good
            // document. If the request gives no error text, the message names the empty file.
            if (request.data is not byte[] body || body.Length == 0)
            {
                Fail(ref Switcher.m_bVersionFailed, m_strFileName + ": " + (request.error.Length > 0 ? request.error : "the server sent an empty file"));
            }
            else
            {
                m_fChekProgress = 1f;
                try
                {
                    Directory.CreateDirectory(RESOURCE_PATH);
                    // Must happen before the write, which replaces the file at this path:
                    // afterwards the old versions would be gone and VersionChanged would have
                    // nothing to compare with.
                    if (File.Exists(PATCH_PATH_XML))
                        File.Move(PATCH_PATH_XML, PREV_PATCH_PATH_XML, overwrite: true);
                    WriteAtomically(PATCH_PATH_XML, body);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail(ref Switcher.m_bVersionFailed, m_strFileName + " could not be written: " + e.Message);
                }
            }
        }
        // Runs after a failed request too, so the document already on disk still fills the tables
        // and items can be decided from it. The failure flag stays set.
        try
        {
            LoadVersionPathXML();
        }
        catch (Exception e) when (e is XmlException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Fail(ref Switcher.m_bVersionFailed, "the version-path document does not read: " + e.Message);
        }
        // the routine has ended either way: a caller polling completion is never left waiting
        m_bVersionComplete = true;
    }

    /// <summary>
    /// Keeps the latest reason and overwrites an earlier one, so with several failures strFailure
    /// describes the last.
    /// </summary>
    private static void Fail(ref bool flag, string why)
    {
        flag = true;
        m_strFailure = why;
    }

    // ---- fetching a kind ----

    private static ref bool FailureFlag(stUpdateInfo.e_Type kind)
    {
        // Returns a reference to the field itself, so callers can assign to the call or pass it on
        // to Fail by ref.
        if (kind == stUpdateInfo.e_Type.xml)
            return ref Switcher.m_bXmlFailed;
        if (kind == stUpdateInfo.e_Type.totalXml)
            return ref Switcher.m_bTotalXmlFailed;
        // Patch, scene and file share one flag, matching the shared complete flag in Complete.
        return ref Switcher.m_bPatchFailed;
    }

    /// <summary>
    /// The grouping must stay the same as in FailureFlag, or a caller would poll one flag and find
    /// the failure in another.
    /// </summary>
    private static void Complete(stUpdateInfo.e_Type kind)
    {
        if (kind == stUpdateInfo.e_Type.xml)
            m_bXmlComplete = true;
        else if (kind == stUpdateInfo.e_Type.totalXml)
            m_bTotalXmlComplete = true;
        else
            m_bDownloadComplete = true;
    }

    /// <summary>
    /// Patch brings the scenes along, while xml and totalXml stand alone. Scene and file fall to
    /// the default with four sections, where xml again comes before totalXml so that the group
    /// marks are set in time. The file section is in none of these lists.
    /// </summary>
    private static stUpdateInfo.e_Type[] SectionsFor(stUpdateInfo.e_Type kind) => kind switch
    {
        stUpdateInfo.e_Type.xml => [stUpdateInfo.e_Type.xml],
        stUpdateInfo.e_Type.totalXml => [stUpdateInfo.e_Type.totalXml],
        stUpdateInfo.e_Type.patch => [stUpdateInfo.e_Type.patch, stUpdateInfo.e_Type.scene],
        _ => [stUpdateInfo.e_Type.patch, stUpdateInfo.e_Type.scene, stUpdateInfo.e_Type.xml, stUpdateInfo.e_Type.totalXml],
    };

    /// <summary>
    /// A view of the live table, empty when the section is missing. DownloadPatch copies it with
    /// ToArray before looping.
    /// </summary>
    private static IEnumerable<stUpdateInfo> Section(stUpdateInfo.e_Type kind) =>
        m_dicUpdateInfo.TryGetValue(kind, out var section) ? section.Values : [];

    /// <summary>Fetches every item of the kind that needs it; completes with the kind's failure flag set when any failed.</summary>
    public static IEnumerator DownloadPatch(stUpdateInfo.e_Type eUpdateInfoType)
    {
        stUpdateInfo.e_Type kind = eUpdateInfoType;
        // Lowers the flag of this kind alone, so failures of kinds fetched earlier remain
        // readable.
        FailureFlag(kind) = false;
        if (!m_bCheckDownLoadTotalSize)
        {
            // The pass below covers the fetchable kinds at once, so overall progress runs from 0
            // to 1 across the separate calls for patch, xml and totalXml.
            m_bCheckDownLoadTotalSize = true;
            foreach (stUpdateInfo.e_Type section in s_kinds)
            {
                if (section == stUpdateInfo.e_Type.file)
                    continue;
                foreach (stUpdateInfo item in Section(section).ToArray())
                {
                    // The check stands first for its side effect: it marks the XML groups even
                    // though single XML items are then left out of the totals. With the operands
                    // swapped the marks would not be set here.
                    if (!CheckThisFileDownload(item) || section == stUpdateInfo.e_Type.xml)
                        continue;
                    // Example: patches of 100 and 300 bytes and a scene of 600 give a total of
                    // 1000 and a scene total of 600. After both patches, total progress is 0.4.
                    m_lDownLoadTotalSize += item.lAddressSize;
                    if (section == stUpdateInfo.e_Type.scene)
                        m_lSceneDownLoadTotalSize += item.lAddressSize;
                    else if (section == stUpdateInfo.e_Type.totalXml)
                        m_lXmlDownLoadTotalSize += item.lAddressSize;
                }
            }
        }
        // The list is complete before the first fetch starts, so an item installed during the run
        // does not change which others are fetched.
        var list = new List<stUpdateInfo>();
        foreach (stUpdateInfo.e_Type section in SectionsFor(kind))
        {
            foreach (stUpdateInfo item in Section(section).ToArray())
            {
                if (CheckThisFileDownload(item))
                    list.Add(item);
            }
        }
        foreach (stUpdateInfo item in list)
        {
            var fetch = new ItemFetch(item, kind, withTotals: true);
            // Stepped by hand instead of handing the enumerator to the caller, because Failure and
            // Fatal have to be read as soon as the item ends.
            while (fetch.MoveNext())
                yield return fetch.Current;
            // A server failure is noted and the loop goes on with the next item, so one missing
            // archive does not hold back the rest.
            if (fetch.Failure is string failure)
            {
                Fail(ref FailureFlag(kind), failure);
                if (fetch.Fatal)
                {
                    // a write or unpack that failed ends the run, with its flags set
                    Complete(kind);
                    yield break;
                }
            }
        }
        // Reached with or without server failures, so a caller reads the failure flag after seeing
        // the complete flag.
        Complete(kind);
    }

    /// <summary>Fetches one item when it needs it.</summary>
    public static IEnumerator DownLoadAssetBundleOnce(stUpdateInfo sUpdateInfo)
    {
        m_bPatchFailed = false;
        m_bDownLoadAssetBundleOnceOnce = false;
        // Nothing to fetch counts as done. A single XML item other than the language table and
        // without caching ends here too, having at most marked its group.
        if (!CheckThisFileDownload(sUpdateInfo))
        {
            m_bDownLoadAssetBundleOnceOnce = true;
            yield break;
        }
        // Without totals the fetch leaves the byte counters and the progress text alone and
        // reports the item's own progress.
        var fetch = new ItemFetch(sUpdateInfo, sUpdateInfo.eType, withTotals: false);
        while (fetch.MoveNext())
            yield return fetch.Current;
        // On failure the done flag stays false and bPatchFailed is set, whatever the item's kind,
        // so a caller has to watch both flags.
        if (fetch.Failure is string failure)
            Fail(ref Switcher.m_bPatchFailed, failure);
        else
            m_bDownLoadAssetBundleOnceOnce = true;
    }

    /// <summary>Puts a loaded bundle under the item's key; a key already held keeps its bundle.</summary>
    public static void AddAssetBundle(stUpdateInfo sUpdateInfo, AssetBundle? assetBundle)
    {
        // A null bundle is ignored, so a load result can be passed in without a test.
        if (assetBundle is null || string.IsNullOrEmpty(sUpdateInfo.strKey))
            return;
        // The reference test covers adding the same bundle twice: without it, the second call
        // would unload the bundle that the table still holds.
        if (!m_dicAssetBundle.TryAdd(sUpdateInfo.strKey, assetBundle) && !ReferenceEquals(m_dicAssetBundle[sUpdateInfo.strKey], assetBundle))
        {
            // the engine has no shader table to re-bind; the bundle passed in is not kept
            assetBundle.Unload(false);
        }
    }

    /// <summary>One item's fetch: the request, the progress, the archive written, unpacked and verified.</summary>
    private sealed class ItemFetch : IEnumerator
    {
        /// <summary>
        /// An iterator method cannot have ref or out parameters, so this class wraps it and carries
        /// the outcome in properties.
        /// </summary>
        private readonly IEnumerator _steps;

        /// <summary>
        /// Creates the iterator without running it: the work begins with the first MoveNext.
        /// </summary>
        public ItemFetch(stUpdateInfo item, stUpdateInfo.e_Type kind, bool withTotals) => _steps = Run(item, kind, withTotals);

        /// <summary>
        /// Null while running and after success, so it is meaningful once MoveNext has returned
        /// false.
        /// </summary>
        public string? Failure { get; private set; }

        /// <summary>The failure came from writing or unpacking, not from the server.</summary>
        public bool Fatal { get; private set; }

        public object? Current => _steps.Current;

        public bool MoveNext() => _steps.MoveNext();

        public void Reset() => throw new NotSupportedException();

        private IEnumerator Run(stUpdateInfo item, stUpdateInfo.e_Type kind, bool withTotals)
        {
            // The bare archive name for messages: "pack/shop.zip" gives "shop.zip". Without a
            // slash LastIndexOf is -1, and the whole name is kept.
            string archive = item.strAddressName[(item.strAddressName.LastIndexOf('/') + 1)..];
            // Splits the name for the unpacker: "ui/main/shop" gives the folder "ui/main/" and the
            // file name "shop". A name without a slash unpacks straight into RESOURCE_PATH.
            int slash = item.strFileName.LastIndexOf('/');
            string folder = slash >= 0 ? item.strFileName[..(slash + 1)] : "";
            string fileName = item.strFileName[(slash + 1)..];
            m_strChekFileName = item.strAddressName;
            string url = m_strAddress + "/" + item.strAddressName;

            if (item.eCashing == e_Cashing.cashing)
            {
                // held since an earlier fetch of this run: the same bundle cannot load twice
                if (m_dicAssetBundle.TryGetValue(item.strKey, out AssetBundle? held) && !held.IsUnloaded)
                    yield break;
                // The item's version is handed to the cache with the address, so a raised version
                // asks for a different entry.
                var cached = new BundleVersionCache.Fetch(url, item.iVersion);
                while (!cached.isDone)
                {
                    m_fChekProgress = cached.downloadProgress;
                    yield return null;
                }
                if (cached.error.Length > 0)
                {
                    // Fatal stays false, so DownloadPatch carries on with the next item.
                    Failure = item.strAddressName + ": " + cached.error;
                    yield break;
                }
                // The item's key now holds the bundle. This route ends without an unpack, a size
                // check or an entry in the installed record.
                AddAssetBundle(item, cached.bundle);
                if (withTotals)
                {
                    // a cached item counts towards the run's bytes like a fetched one, so the run ends at full progress
                    m_lDownLoadSize += item.lAddressSize;
                    if (item.eType == stUpdateInfo.e_Type.scene)
                        m_lSceneDownLoadSize += item.lAddressSize;
                    m_fChekTotalProgress = Ratio(m_lDownLoadSize, m_lDownLoadTotalSize);
                }
                yield break;
            }

            s_requests++;
            using CPatchRequest request = CPatchRequest.Get(url);
            while (!request.isDone)
            {
                float progress = request.downloadProgress;
                // Estimates the bytes so far from the stated size: 2000 bytes at 0.25 progress is
                // 500.
                long current = (long)(item.lAddressSize * (double)progress);
                if (withTotals)
                {
                    // Scenes and group archives show the progress of their whole section, so the
                    // bar does not restart with each item; other kinds show the item's own
                    // progress.
                    m_fChekProgress = item.eType switch
                    {
                        stUpdateInfo.e_Type.scene => Ratio(m_lSceneDownLoadSize + current, m_lSceneDownLoadTotalSize),
                        stUpdateInfo.e_Type.totalXml => Ratio(m_lXmlDownLoadSize + current, m_lXmlDownLoadTotalSize),
                        _ => progress,
                    };
                    // The same threshold as in ProgressText, so the number and the text reach 100
                    // percent together.
                    if (m_fChekProgress >= 0.99f)
                        m_fChekProgress = 1f;
                    m_strProgress = ProgressText(m_fChekProgress);
                    m_fChekTotalProgress = Ratio(m_lDownLoadSize + current, m_lDownLoadTotalSize);
                }
                else
                {
                    m_fChekProgress = progress;
                }
                yield return null;
            }
            if (request.data is not byte[] body || body.Length == 0)
            {
                Failure = item.strAddressName + ": " + (request.error.Length > 0 ? request.error : "the server sent an empty file");
                yield break;
            }
            if (withTotals)
            {
                // Single XML items were left out of the totals, so counting them here would let
                // the done bytes overtake the total.
                if (item.eType != stUpdateInfo.e_Type.xml)
                {
                    // Replaces the running estimate with the full stated size, which is the amount
                    // the size pass added to the total for this item.
                    m_lDownLoadSize += item.lAddressSize;
                    if (item.eType == stUpdateInfo.e_Type.scene)
                        m_lSceneDownLoadSize += item.lAddressSize;
                    else if (item.eType == stUpdateInfo.e_Type.totalXml)
                        m_lXmlDownLoadSize += item.lAddressSize;
                }
                m_fChekProgress = item.eType switch
                {
                    stUpdateInfo.e_Type.scene => Ratio(m_lSceneDownLoadSize, m_lSceneDownLoadTotalSize),
                    stUpdateInfo.e_Type.totalXml => Ratio(m_lXmlDownLoadSize, m_lXmlDownLoadTotalSize),
                    _ => 1f,
                };
                if (m_fChekProgress >= 1f)
                    m_fChekProgress = 1f;
                m_strProgress = ProgressText(m_fChekProgress);
                m_fChekTotalProgress = Ratio(m_lDownLoadSize, m_lDownLoadTotalSize);
            }
            else
            {
                m_fChekProgress = 1f;
            }
            // The archive is stored by its address name, which may lie in another folder than the
            // one it unpacks into; RelativeTo bridges the two.
            string archivePath = RESOURCE_PATH + item.strAddressName;
            try
            {
                // From here to the end no frame passes: C# allows no yield return in a try that
                // has a catch, so writing, unpacking and recording happen in one step.
                Directory.CreateDirectory(RESOURCE_PATH + folder);
                WriteAtomically(archivePath, body);
                // The unpacker works from the item's folder, so the archive is named relative to
                // it. The password is the prefix followed by the last segment of strFileName, not
                // by the archive's name.
                var zip = new CZipFile
                {
                    strFilePath = RESOURCE_PATH + folder,
                    strUnZipFileName = RelativeTo(folder, item.strAddressName),
                    strPassWord = ArchivePasswordPrefix + fileName,
                };
                zip.UnZipFile();
                // An unpack that ends without an exception is not taken as proof: the expected
                // file must have the stated size. Throwing here leads to the catch below, so the
                // item fails as fatal and is not recorded.
                if (!LocalFileMatches(item))
                    throw new InvalidDataException($"{archive} did not give {item.strCompleteName} of {item.lCompleteSize} bytes");
                // Follows the size check, so an item whose unpack did not give the expected file
                // keeps its old entry and is fetched again.
                RecordInstalled(Installs(item));
                if (item.eType == stUpdateInfo.e_Type.totalXml)
                {
                    // the group is whole again: a later kind of this run does not fetch it once more
                    if (item.strFileName.Contains("/Map/", StringComparison.Ordinal))
                        m_bMapXml = false;
                    else
                        m_bNormalXml = false;
                }
                // Archives are deleted once installed, except a group archive fetched with totals,
                // which stays on disk at its address path.
                if (item.eType != stUpdateInfo.e_Type.totalXml || !withTotals)
                    File.Delete(archivePath);
            }
#pragma warning disable CA1031 // whatever the archive or the disk throws ends this run as failed, never half-reported
            catch (Exception e)
#pragma warning restore CA1031
            {
                Failure = $"{archive} could not be installed: {e.Message}";
                // Tells DownloadPatch to stop the whole run instead of trying the next item.
                Fatal = true;
                TryDelete(archivePath);
            }
            _ = kind;
        }

        // The archive's path as the unpacker sees it from the item's folder.
        private static string RelativeTo(string folder, string addressName)
        {
            // The archive lies inside the item's folder: folder "xml/" and address "xml/all.zip"
            // give "all.zip".
            if (folder.Length > 0 && addressName.StartsWith(folder, StringComparison.Ordinal))
                return addressName[folder.Length..];
            // Otherwise climbs one level for each slash in the folder: "ui/main/" and
            // "pack/shop.zip" give "../../pack/shop.zip". An empty folder adds nothing.
            return string.Concat(Enumerable.Repeat("../", folder.Count(c => c == '/'))) + addressName;
        }

        // A group archive installs every XML file of its group that its unpack left at the right size.
        private static IEnumerable<stUpdateInfo> Installs(stUpdateInfo item)
        {
            // Runs lazily while RecordInstalled loops over it, which is after the unpack, so the
            // size tests below see the new files.
            yield return item;
            if (item.eType != stUpdateInfo.e_Type.totalXml)
                yield break;
            bool map = item.strFileName.Contains("/Map/", StringComparison.Ordinal);
            foreach (stUpdateInfo xml in Section(stUpdateInfo.e_Type.xml))
            {
                // Recording the group's members stops their old versions from marking the group
                // again at the next check. The language table is left out because it is fetched
                // separately, and a file of the wrong size stays unrecorded.
                if (xml.strKey != LanguageTableKey && xml.strFileName.Contains("/Map/", StringComparison.Ordinal) == map && IsSafeItem(xml) && LocalFileMatches(xml))
                    yield return xml;
            }
        }

        /// <summary>
        /// Called from the catch block, so a locked file must not raise a second exception that
        /// would hide the reported failure.
        /// </summary>
        private static void TryDelete(string file)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a left archive is replaced by the next fetch
            }
        }
    }
}
