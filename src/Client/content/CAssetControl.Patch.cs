using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.Client;

/// <summary>
/// The content patcher and the asset registry. One set of state for the run; every step runs on the main
/// thread as a routine owned by the driver's screen object.
/// </summary>
public static partial class CAssetControl
{
    /// <summary>State of the content patch.</summary>
    public enum state_patch
    {
        none = 0,
        waiting_info = 1,
        ready_patch = 2,
        process_patch = 3,
        complete_patch = 4,
        error_patch = 5,
    }

    /// <summary>Attempts per file before the patch gives up.</summary>
    public const int MaxAttempts = 4;

    public const string STATE_FILE = ClientFiles.ServerStatus;
    public const string MANIFEST_FILE = ClientFiles.Manifest;
    public const string PATCH_FILE = ClientFiles.FetchedManifest;

    // a setting: a runtime keeps the address given while it was current, else the last one given before it asked
    private static string s_contentAddress = "http://127.0.0.1:8081/VelmoraRunway/81/";

    // kept for the run, one set per runtime
    private sealed class PatchRun
    {
        public state_patch m_patch_state;
        public int m_countfile;
        public string m_filename = "";
        public bool m_bDownload;
        public byte m_retry;
        public CPatchRequest m_Request = CPatchRequest.Empty;
        public string m_patchError = "";
        public byte[]? m_fetchedManifest;
        public BundleManifest? s_serverManifest;
        public int s_lastPollFrame;
        public readonly Dictionary<string, UInt128> patched_info = new(StringComparer.Ordinal);
        public readonly List<string> bundle_list = [];
        public readonly Dictionary<string, List<string>> m_dependencies = new(StringComparer.Ordinal);
        public readonly List<string> patch_update = [];
        public CServerStatus m_status = new();
        public string path_xml = s_contentAddress;
        public string path_uri = s_contentAddress;
    }

    private static PatchRun Patch => RunState<PatchRun>.Value;

    private static state_patch m_patch_state { get => Patch.m_patch_state; set => Patch.m_patch_state = value; }
    private static int m_countfile { get => Patch.m_countfile; set => Patch.m_countfile = value; }
    private static string m_filename { get => Patch.m_filename; set => Patch.m_filename = value; }
    private static bool m_bDownload { get => Patch.m_bDownload; set => Patch.m_bDownload = value; }
    private static byte m_retry { get => Patch.m_retry; set => Patch.m_retry = value; }
    private static CPatchRequest m_Request { get => Patch.m_Request; set => Patch.m_Request = value; }
    private static string m_patchError { get => Patch.m_patchError; set => Patch.m_patchError = value; }
    private static byte[]? m_fetchedManifest { get => Patch.m_fetchedManifest; set => Patch.m_fetchedManifest = value; }
    private static BundleManifest? s_serverManifest { get => Patch.s_serverManifest; set => Patch.s_serverManifest = value; }
    private static int s_lastPollFrame { get => Patch.s_lastPollFrame; set => Patch.s_lastPollFrame = value; }

#pragma warning disable CA1002, CA2211 // the patch tables are the shared state the registry half reads
    /// <summary>Hashes of the local manifest, read by <see cref="Init"/>.</summary>
    public static Dictionary<string, UInt128> patched_info => Patch.patched_info;

    /// <summary>Every bundle of the server's manifest, in manifest order.</summary>
    public static List<string> bundle_list => Patch.bundle_list;

    /// <summary>Every dependency of each bundle of the server's manifest.</summary>
    public static Dictionary<string, List<string>> m_dependencies => Patch.m_dependencies;

    /// <summary>The bundles to fetch, in manifest order.</summary>
    public static List<string> patch_update => Patch.patch_update;

    /// <summary>The server's status file as last read.</summary>
    public static CServerStatus m_status { get => Patch.m_status; set => Patch.m_status = value; }
#pragma warning restore CA1002, CA2211

    /// <summary>The loading lock, held while a bundle is loaded from a file.</summary>
    public static readonly Lock obj_lock = new();

    /// <summary>The local data folder followed by "/".</summary>
    public static string path_bundle => CDefine.SaveFilePath();

    /// <summary>The content folder's address, for the status file.</summary>
    public static string path_xml { get => Patch.path_xml; private set => Patch.path_xml = value; }

    /// <summary>The content folder's address, for every other file.</summary>
    public static string path_uri { get => Patch.path_uri; private set => Patch.path_uri = value; }

    /// <summary>The clock the maintenance window is compared with; the device's unless a test sets one.</summary>
    internal static Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.Now;

    /// <summary>Sets the content folder's address (a setting: the current runtime's, and that of runtimes made later); it ends in "/".</summary>
    public static void SetContentAddress(string folderUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(folderUrl);
        string url = folderUrl.EndsWith('/') ? folderUrl : folderUrl + "/";
        s_contentAddress = url;
        path_xml = url;
        path_uri = url;
    }

    // ---- read-outs for the driver ----

    public static state_patch ePatchState
    {
        get => m_patch_state;
        // tests start the registry from a finished patch
        internal set => m_patch_state = value;
    }

    public static int iTotalFile => patch_update.Count;

    public static int iCountFile => m_countfile;

    public static float fProgress => m_Request.downloadProgress;

    /// <summary>Why the patch stopped, or the current request's error; "" when there is none.</summary>
    public static string strErrorMessage => m_patchError.Length > 0 ? m_patchError : m_Request.error;

    public static bool bIsError => m_Request.isHttpError;

    public static string strFilename => m_filename;

    public static bool bDownload => m_bDownload;

    /// <summary>Bytes of the current request received so far, for a byte count beside the bar.</summary>
    public static long lDownloadedBytes => m_Request.downloadedBytes;

    /// <summary>Joins the texts of its arguments; nothing gives "".</summary>
    public static string SbString(params object?[]? parts)
    {
        if (parts is null || parts.Length == 0)
            return "";
        var sb = new StringBuilder();
        foreach (object? p in parts)
            sb.Append(CultureInfo.InvariantCulture, $"{p}");
        return sb.ToString();
    }

    /// <summary>
    /// A bundle or dependency name from the server is a file name in the data folder: only flat names
    /// of the bundle alphabet pass, and none of the client's own files.
    /// </summary>
    public static bool IsSafeBundleName(string? name)
    {
        return BundleWriter.IsValidName(name) && !ClientFiles.IsOwn(name);
    }

    // ---- step 1: the status file ----

    /// <summary>Fetches "state.xml" and reads the version and maintenance window; calls back once.</summary>
    public static void Confirm(Component mono, Action handle_init)
    {
        ArgumentNullException.ThrowIfNull(mono);
        ArgumentNullException.ThrowIfNull(handle_init);
        m_patch_state = state_patch.none;
        m_patchError = "";
        mono.StartRoutine(ConfirmRoutine(mono, handle_init));
    }

    private static IEnumerator ConfirmRoutine(Component mono, Action handle_init)
    {
        yield return mono.StartRoutine(DownloadBundle(mono, STATE_FILE, _ => { }, rename: false, expectedHash: null));
        // a failed fetch still reads the copy an earlier run kept
        ReadStatusFile(path_bundle + STATE_FILE);
        handle_init();
    }

    internal static void ReadStatusFile(string file)
    {
        if (!File.Exists(file))
            return;
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            XmlElement? first = doc.DocumentElement?.ChildNodes.OfType<XmlElement>().FirstOrDefault();
            if (first is null)
                return;
            foreach (XmlAttribute a in first.Attributes)
            {
                if (a.Value.Length == 0)
                    continue;
                switch (a.Name)
                {
                    case "version": m_status.version = a.Value; break;
                    case "stime": m_status.stime = a.Value; break;
                    case "etime": m_status.etime = a.Value; break;
                }
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            // read as if the file were missing
        }
    }

    // ---- step 2: version and maintenance window ----

    /// <summary>True when <paramref name="version"/> is lower than the server's required version.</summary>
    public static bool CheckVersionUpdate(string version)
    {
        if (string.IsNullOrEmpty(m_status.version))
            return false;
        if (!TryParseVersion(version, out int[] app) || !TryParseVersion(m_status.version, out int[] server))
            return false;
        // component by component: 1.100.0 is below 2.0.0 although both fold to 20000
        for (int i = 0; i < 3; i++)
        {
            if (app[i] != server[i])
                return app[i] < server[i];
        }
        return false;
    }

    /// <summary>a.b.c to a × 10000 + b × 100 + c; false unless the text is three integers.</summary>
    public static bool VersionParse(string value, out int data)
    {
        data = 0;
        if (!TryParseVersion(value, out int[] parts))
            return false;
        data = unchecked(parts[0] * VersionMajorWeight + parts[1] * 100 + parts[2]);
        return true;
    }

    private const int VersionMajorWeight = 10000;

    private static bool TryParseVersion(string? value, out int[] parts)
    {
        parts = [0, 0, 0];
        if (string.IsNullOrEmpty(value))
            return false;
        string[] texts = value.Split('.');
        if (texts.Length != 3)
            return false;
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(texts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        }
        return true;
    }

    /// <summary>True when now lies inside the maintenance window; <paramref name="end_time"/> is its end in local time.</summary>
    public static bool CheckServerClose(out DateTime end_time)
    {
        DateTimeOffset now = Now();
        end_time = now.LocalDateTime;
        if (!TryParseWindowTime(m_status.stime, out DateTimeOffset start) || !TryParseWindowTime(m_status.etime, out DateTimeOffset end))
            return false;
        end_time = end.ToLocalTime().DateTime;
        return start.UtcDateTime <= now.UtcDateTime && now.UtcDateTime < end.UtcDateTime;
    }

    private static bool TryParseWindowTime(string? text, out DateTimeOffset value)
    {
        value = default;
        return !string.IsNullOrWhiteSpace(text)
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces, out value);
    }

    // ---- step 3: the manifest ----

    /// <summary>Reads the local manifest, fetches the server's and decides what to fetch; calls back once.</summary>
    public static void Init(Component mono, Action handle_init)
    {
        ArgumentNullException.ThrowIfNull(mono);
        ArgumentNullException.ThrowIfNull(handle_init);
        m_patch_state = state_patch.none;
        m_patchError = "";
        m_fetchedManifest = null;
        s_serverManifest = null;
        patch_update.Clear();
        patched_info.Clear();
        m_dependencies.Clear();
        if (!CheckMakeDirectory(path_bundle))
        {
            Fail("the content folder cannot be created: " + path_bundle);
            handle_init();
            return;
        }
        m_patch_state = state_patch.waiting_info;
        ReadLocalManifest();
        mono.StartRoutine(InitRoutine(mono, handle_init));
    }

    private static IEnumerator InitRoutine(Component mono, Action handle_init)
    {
        yield return mono.StartRoutine(DownloadBundle(mono, MANIFEST_FILE, _ => { }, rename: true, expectedHash: null));
        if (m_patch_state != state_patch.error_patch)
            UpdatePatchInfo();
        handle_init();
    }

    /// <summary>True when the folder exists or was created.</summary>
    public static bool CheckMakeDirectory(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return Directory.Exists(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static void ReadLocalManifest()
    {
        // an unreadable local manifest leaves the table empty, so everything is fetched
        if (ReadManifestFile(MANIFEST_FILE, out BundleManifest? local, out _) && local is not null)
        {
            foreach (BundleManifest.Entry e in local.Entries)
                patched_info[e.Name] = e.Hash;
        }
    }

    // Reads a manifest bundle without registering it, so a loaded bundle of the same name is no obstacle.
    private static bool ReadManifestFile(string file, out BundleManifest? manifest, out string error)
    {
        manifest = null;
        error = "";
        byte[] bytes;
        lock (obj_lock)
        {
            try
            {
                string full = path_bundle + file;
                if (!File.Exists(full))
                {
                    error = file + " is missing";
                    return false;
                }
                bytes = File.ReadAllBytes(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return false;
            }
        }
        return ParseManifest(bytes, out manifest, out error);
    }

    private static bool ParseManifest(byte[] bytes, out BundleManifest? manifest, out string error)
    {
        manifest = null;
        AssetBundle? bundle = AssetBundle.TryRead(bytes, out string? readError);
        if (bundle is null)
        {
            error = "the manifest does not read: " + readError;
            return false;
        }
        byte[]? asset = bundle.KindOf(BundleFormat.ManifestAsset) == AssetKind.Manifest ? bundle.ReadBytes(BundleFormat.ManifestAsset) : null;
        if (asset is null)
        {
            error = "the manifest bundle holds no manifest";
            return false;
        }
        try
        {
            manifest = BundleManifest.Parse(asset);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Compares the fetched manifest with the local one and lists the bundles to fetch.</summary>
    public static void UpdatePatchInfo()
    {
        BundleManifest? manifest = null;
        string error = "nothing was fetched";
        if (m_fetchedManifest is null || !ParseManifest(m_fetchedManifest, out manifest, out error) || manifest is null)
        {
            Fail("the server's manifest does not read: " + error);
            return;
        }
        foreach (BundleManifest.Entry e in manifest.Entries)
        {
            string? bad = IsSafeBundleName(e.Name) ? e.Dependencies.FirstOrDefault(d => !IsSafeBundleName(d)) : e.Name;
            if (bad is not null || e.Dependencies.Any(d => d is null))
            {
                Fail($"the server's manifest names a bundle \"{bad}\" that is no plain file name");
                return;
            }
        }
        bundle_list.Clear();
        foreach (BundleManifest.Entry e in manifest.Entries)
        {
            bundle_list.Add(e.Name);
            if (!patched_info.TryGetValue(e.Name, out UInt128 had) || had != e.Hash || !File.Exists(path_bundle + e.Name))
                patch_update.Add(e.Name);
            m_dependencies[e.Name] = [.. e.Dependencies];
        }
        s_serverManifest = manifest;
        m_patch_state = patch_update.Count == 0 ? state_patch.complete_patch : state_patch.ready_patch;
    }

    // ---- step 4: the bundles ----

    /// <summary>Fetches the listed bundles one by one, then makes the fetched manifest the local one; calls back once.</summary>
    public static void DownloadProcess(Component mono, Action handle_process)
    {
        ArgumentNullException.ThrowIfNull(mono);
        ArgumentNullException.ThrowIfNull(handle_process);
        if (m_patch_state != state_patch.ready_patch || patch_update.Count == 0)
            return;
        m_patch_state = state_patch.process_patch;
        m_countfile = 0;
        mono.StartRoutine(DownloadRoutine(mono, handle_process));
    }

    private static IEnumerator DownloadRoutine(Component mono, Action handle_process)
    {
        string? failure = null;
        foreach (string name in patch_update.ToArray())
        {
            UInt128? hash = s_serverManifest?.GetAssetBundleHash(name);
            yield return mono.StartRoutine(DownloadBundle(mono, name, _ => { }, rename: false, expectedHash: hash));
            if (m_patch_state == state_patch.error_patch)
            {
                // the remaining bundles are still fetched; the patch as a whole has failed
                failure ??= m_patchError;
                m_patch_state = state_patch.process_patch;
            }
            m_countfile++;
        }
        if (failure is not null)
        {
            Fail(failure);
            handle_process();
            yield break;
        }
        // The manifest fetched by Init becomes the local one: fetching it again could bring hashes of
        // bundles this patch never fetched.
        string error = "nothing was fetched";
        if (m_fetchedManifest is not null && WriteAtomically(MANIFEST_FILE, m_fetchedManifest, out error))
        {
            m_patch_state = state_patch.complete_patch;
            m_patchError = "";
        }
        else
        {
            Fail("the manifest could not be kept: " + error);
        }
        handle_process();
    }

    /// <summary>
    /// Fetches one file with up to four attempts, never beside another download. A bundle's body must
    /// match its manifest hash; a good body is written to a temporary file and renamed into place.
    /// </summary>
    private static IEnumerator DownloadBundle(Component mono, string file, Action<string> onFinish, bool rename, UInt128? expectedHash)
    {
        // A download whose routine ended with its screen polls no more: its flag must not hold the next one for ever.
        while (m_bDownload && Time.FrameCount - s_lastPollFrame <= 2)
            yield return new WaitSeconds(0.1f);
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            m_bDownload = true;
            m_retry = (byte)attempt;
            m_filename = file;
            string url = (file == STATE_FILE ? path_xml : path_uri) + file;
            m_Request.Dispose();
            m_Request = CPatchRequest.Get(url);
            s_lastPollFrame = Time.FrameCount;
            while (!m_Request.isDone)
            {
                yield return null;
                s_lastPollFrame = Time.FrameCount;
            }
            yield return null;
            byte[]? body = m_Request.data;
            string problem = "";
            if (body is null || body.Length == 0)
            {
                problem = m_Request.error.Length > 0 ? m_Request.error : "the server sent an empty file";
            }
            else if (expectedHash is UInt128 want && BundleFormat.Hash(body) != want)
            {
                problem = $"{file} does not match its manifest hash";
            }
            else
            {
                string target = rename ? PATCH_FILE : file;
                if (WriteAtomically(target, body, out string error))
                {
                    if (rename)
                        m_fetchedManifest = body;
                    m_bDownload = false;
                    m_retry = 0;
                    m_patchError = "";
                    onFinish(file);
                    yield break;
                }
                problem = error;
            }
            m_bDownload = false;
            m_patchError = $"{file}: {problem}";
        }
        m_patch_state = state_patch.error_patch;
        onFinish(file);
    }

    /// <summary>Writes a file of the data folder through a temporary file renamed into place.</summary>
    internal static bool WriteAtomically(string file, byte[] bytes, out string error)
    {
        error = "";
        string target = path_bundle + file;
        // '.' never occurs in a bundle name, so the temporary file cannot be one
        string temp = target + ".download";
        try
        {
            Directory.CreateDirectory(path_bundle);
            using (var stream = ClientFiles.CreateTemp(temp, ownerOnly: false))
            {
                // no flush to disk per bundle: it cost more than the transfer; the rename keeps a half file from ever
                // taking the name, and the local manifest is replaced only after every bundle
                stream.Write(bytes);
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{file} could not be written: {e.Message}";
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // the next write replaces it
            }
            return false;
        }
    }

    private static void Fail(string message)
    {
        m_patch_state = state_patch.error_patch;
        m_patchError = message;
    }

    /// <summary>Loads a bundle file of the data folder without registering it; false when missing or unreadable.</summary>
    public static bool LoadBundle(string file, out AssetBundle? bundle)
    {
        bundle = null;
        if (!IsSafeBundleName(file) && file != MANIFEST_FILE && file != PATCH_FILE)
            return false;
        lock (obj_lock)
        {
            try
            {
                string full = path_bundle + file;
                if (!File.Exists(full))
                    return false;
                bundle = AssetBundle.TryRead(File.ReadAllBytes(full), out _);
                return bundle is not null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }
}
