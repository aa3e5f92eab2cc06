/*
 * Defines the fuzz targets: where each reader's seeds come from and how one input is judged.
 * Targets.All pairs a seed factory with a run method; the run method returns for an allowed
 * outcome and lets any other exception out, which Runner records as a finding. The component
 * kinds, table loader, call stub and scratch folder are Lazy and shared by the inputs of a
 * process, while the calls target builds a new client for each input. A new reader needs a seed
 * source, a run method and an entry in All.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Tessel;
using Velmora.App;
using Velmora.Client;
using Velmora.ContentBuilder;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.TestPeer.Content;

namespace Velmora.Fuzz;

/// <summary>
/// One reader under attack: its seeds, and a run of one input that returns when the outcome is one the
/// reader may give (a value, or its own error) and throws anything else.
/// </summary>
public sealed class FuzzTarget(string name, string allowed, bool text, Func<IReadOnlyList<byte[]>> seeds, Action<byte[]> run)
{
    private IReadOnlyList<byte[]>? _seeds;

    public string Name { get; } = name;

    /// <summary>What the reader may do with any input.</summary>
    public string Allowed { get; } = allowed;

    /// <summary>Whether the input is text, so text tokens are worth inserting.</summary>
    public bool IsText { get; } = text;

    /// <summary>
    /// The factory runs on first read and its list is kept. Building the targets, or listing their
    /// names for an error message, therefore reads no content files.
    /// </summary>
    public IReadOnlyList<byte[]> Seeds => _seeds ??= seeds();

    public void Run(byte[] input) => run(input);
}

/// <summary>Every target, seeded from the built content in out/content.</summary>
public static class Targets
{
    /// <summary>
    /// The handler looks at s_root only when the process ends, so it covers a scratch folder made
    /// at any time during the run.
    /// </summary>
    static Targets() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveScratch();

    private static void RemoveScratch()
    {
        // Asking IsValueCreated first matters: reading Value directly would create the scratch
        // folder at exit just to delete it. An IOException while deleting is swallowed, so a file
        // still in use does not turn the end of the run into a failure.
        foreach (string? folder in new[] { s_root.IsValueCreated ? s_root.Value : null })
        {
            try
            {
                if (folder is not null)
                    Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The second argument of each entry is only printed with the result; the rule itself is
    /// enforced by the run method, so the two must be changed together. The text flag decides
    /// whether Mutator may insert tokens.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All(string builtContent)
    {
        string bundles = Path.Combine(builtContent, "server", "VelmoraRunway", "81");
        string builtIn = Path.Combine(builtContent, "builtin");
        return
        [
            new("bundle", "a bundle or null with the reader's error", false, () => BundleSeeds(bundles), Bundle),
            new("manifest", "a manifest or InvalidDataException", true, () => Manifests(bundles), Manifest),
            new("content", "a template or scene, or ContentFormatException", true, () => ContentFiles(builtIn, bundles), Content),
            new("table", "the tables, or a TableLoadError reported", false, () => TableFiles(bundles), TableRead),
            new("calls", "handled, dropped or reported frames; the connection may end", false, CallFrames, Calls),
            new("settings", "values and problem reports, never a secret in a report", true, SettingsSeeds, Settings),
            new("contentpath", "null or a file path inside the content root", true, () => ContentPaths(bundles), ContentPathResolve),
        ];
    }

    // ---- bundles and manifests ----

    private static List<byte[]> BundleFiles(string folder) =>
        [.. Directory.EnumerateFiles(folder).Where(f => !f.EndsWith(".xml", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes)];

    // The big bundles (the sounds) would spend every input inflating megabytes of the same audio. Two
    // crafted seeds stand for what byte mutations seldom reach: a header and an asset that inflate to 300 MB.
    private static List<byte[]> BundleSeeds(string folder) =>
        [.. BundleFiles(folder).Where(b => b.Length <= 256 << 10), InflatingBundle(header: true), InflatingBundle(header: false)];

    /// <summary>
    /// Builds a zip that is small on disk because its filler is one repeated byte. With header
    /// true, 300 blocks of 1 MiB of spaces pad the header JSON and the asset is 1 MiB; with false,
    /// the header is short and the asset is 300 MiB. Both lie above Runner's default limit of 256
    /// MiB allocated per input, so a reader that inflates either one whole into managed memory
    /// becomes a finding.
    /// </summary>
    private static byte[] InflatingBundle(bool header)
    {
        // The closing brace is left off here and written after the padding, so the spaces fall
        // inside the object and the header stays valid JSON.
        const string OneAsset = "{\"Format\":1,\"Name\":\"bomb\",\"Scene\":false,\"Assets\":[{\"Path\":\"a.bytes\",\"Kind\":\"Text\"}]";
        using var memory = new MemoryStream();
        // The archive has to be disposed before memory is read, since the zip directory is written
        // on dispose; leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            byte[] fill = new byte[1 << 20];
            // This stream is closed before the next entry is opened, because an archive in Create
            // mode allows one open entry at a time.
            using (Stream h = zip.CreateEntry(BundleFormat.HeaderEntry, System.IO.Compression.CompressionLevel.Fastest).Open())
            {
                h.Write(Encoding.UTF8.GetBytes(OneAsset));
                if (header)
                {
                    Array.Fill(fill, (byte)' ');
                    for (int i = 0; i < 300; i++)
                        h.Write(fill);
                    // Back to zeros, so the asset holds the same filler in both variants.
                    Array.Clear(fill);
                }
                h.Write("}"u8);
            }
            using Stream a = zip.CreateEntry("a.bytes", System.IO.Compression.CompressionLevel.Fastest).Open();
            for (int i = 0; i < (header ? 1 : 300); i++)
                a.Write(fill);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// A refusal has to carry an error text. An accepted bundle has to deliver the bytes of each
    /// asset it lists, and loading its manifest must not throw either, so damage that shows only
    /// after opening is found too.
    /// </summary>
    private static void Bundle(byte[] input)
    {
        AssetBundle? b = AssetBundle.TryRead(input, out string? error);
        if (b is null && string.IsNullOrEmpty(error))
            throw new InvalidOperationException("refused without saying why");
        if (b is not null)
        {
            foreach (string name in b.GetAllAssetNames())
                _ = b.ReadBytes(name) ?? throw new InvalidOperationException($"lists {name} without its bytes");
            b.LoadManifest();
        }
    }

    /// <summary>
    /// Bundles that cannot be read or have no manifest asset are skipped. If none has one, the list
    /// is empty and Runner reports the missing seeds as a finding.
    /// </summary>
    private static List<byte[]> Manifests(string folder)
    {
        var list = new List<byte[]>();
        foreach (byte[] file in BundleFiles(folder))
        {
            if (AssetBundle.TryRead(file, out _) is { } b && b.ReadBytes(BundleFormat.ManifestAsset) is { } m)
                list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// The parsed value is dropped; what counts is that nothing but InvalidDataException comes out.
    /// </summary>
    private static void Manifest(byte[] input)
    {
        try
        {
            BundleManifest.Parse(input);
        }
        catch (InvalidDataException)
        {
        }
    }

    // ---- content files ----

    private static readonly Lazy<ComponentKinds> s_kinds = new(() => EngineValidator.ForClient().Kinds);

    private static List<byte[]> ContentFiles(string builtIn, string bundles)
    {
        // Sorted by ordinal name because the file system promises no order, and the seed order
        // decides which inputs a given random seed leads to.
        var list = Directory.EnumerateFiles(builtIn, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".atlas.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        foreach (byte[] file in BundleFiles(bundles))
        {
            if (AssetBundle.TryRead(file, out _) is not { } b)
                continue;
            foreach (string name in b.GetAllAssetNames())
            {
                if (b.KindOf(name) is AssetKind.Template or AssetKind.Scene)
                    list.Add(b.ReadBytes(name)!);
            }
        }
        return list;
    }

    /// <summary>
    /// The seeds mix templates and scenes, so each input goes through both readers. The two try
    /// blocks are separate so that a refusal by the template reader does not keep the scene reader
    /// from running.
    /// </summary>
    private static void Content(byte[] input)
    {
        try
        {
            ContentReader.ReadTemplate(s_kinds.Value, "fuzz.json", input);
        }
        catch (ContentFormatException)
        {
        }
        try
        {
            ContentReader.ReadScene(s_kinds.Value, "fuzz.json", input);
        }
        catch (ContentFormatException)
        {
        }
    }

    // ---- tables ----

    private static List<byte[]> TableFiles(string folder)
    {
        // The table seeds come from this one bundle, which must exist and be readable; each of its
        // assets ending in .bytes becomes a seed.
        byte[] streaming = File.ReadAllBytes(Path.Combine(folder, "streaming"));
        AssetBundle b = AssetBundle.TryRead(streaming, out _)!;
        return [.. b.GetAllAssetNames().Where(n => n.EndsWith(".bytes", StringComparison.Ordinal)).Select(n => b.ReadBytes(n)!)];
    }

    /// <summary>
    /// One loader serves the whole run, so TableRead must replace both of its sources before each
    /// load. The host is constructed before the scene object and then dropped; only its
    /// construction matters here.
    /// </summary>
    private static readonly Lazy<TableLoad> s_loader = new(() =>
    {
        _ = new HeadlessHost();
        return new SceneObject(nameof(TableLoad)).AddComponent<TableLoad>();
    });

    // The input stands for every table file at once: each table reads it in turn, as a damaged download would be read.
    private static void TableRead(byte[] input)
    {
        TableLoad loader = s_loader.Value;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [TableSchema.BuiltInStringPath] = input };
        foreach (TableSchema s in TableSchema.All)
            files[s.FileName] = input;
        loader.Streaming = new DictionaryTableSource(files);
        loader.BuiltIn = new DictionaryTableSource(files);
        TableLoadError? error = null;
        // The error is looked at as soon as this call returns, so only a report made during the
        // call is seen. No error at all is a pass, as is an error with a message.
        loader.DoTableLoad(() => { }, e => error = e);
        if (error is { Message.Length: 0 })
            throw new InvalidOperationException("a table error without a message");
    }

    // ---- calls: whole frames through the engine's receive path ----

    private static List<byte[]> CallFrames()
    {
        var frames = new List<byte[]>
        {
            Frame(EngineMessages.SC_Accept((RemoteID)7, 0, 10000, 10000)),
            Frame(EngineMessages.SC_Auth(true, true, false, Guid.Empty, (RemoteID)7)),
            Frame(EngineMessages.SC_Auth(true, true, true, Guid.Empty, (RemoteID)7)),
            Frame(EngineMessages.MoveServerSC(new NetAddress("127.0.0.1", 20001))),
            Frame(EngineMessages.SC_Leave(true, true, Guid.Empty)),
            Frame(EngineMessages.AliveSC()),
            Frame(EngineMessages.SC_LimitConnection()),
        };
        // Each proxy call is invoked once with sample arguments, and this sender, set as the
        // proxy's owner, turns the message it is handed into a seed frame. New calls of the same
        // shape get a seed without any change here.
        var sender = new CapturingSender();
        var proxy = new Rmi.Proxy();
        proxy.SetOwner(sender);
        // Reflection gives no fixed method order, so sorting by name keeps the seeds, and with
        // them a run's random choices, repeatable.
        foreach (MethodInfo m in typeof(Rmi.Proxy).GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.ReturnType == typeof(bool)).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            ParameterInfo[] ps = m.GetParameters();
            // Only methods that start with a remote and a pack option count as calls; other public
            // bool methods of the proxy, such as Equals, are passed over.
            if (ps.Length < 2 || ps[0].ParameterType != typeof(RemoteID) || ps[1].ParameterType != typeof(CPackOption))
                continue;
            object?[] args = [RemoteID.Remote_Server, CPackOption.Basic, .. ps.Skip(2).Select(p => SampleValue(p.ParameterType, 0))];
            try
            {
                m.Invoke(proxy, args);
            }
            catch (TargetInvocationException)
            {
                // a sample value this call cannot carry: the call gives no seed
            }
        }
        // Added before the combined frame below, so that frames[^1] there is the last captured
        // call rather than one of the fixed engine messages.
        frames.AddRange(sender.Frames);
        // a few frames back to back, as the stream carries them
        frames.Add([.. frames[0], .. frames[1], .. frames[^1]]);
        return frames;
    }

    /// <summary>
    /// Builds a fixed, non-random value for a parameter type, so the seeds are the same in each
    /// run. Lists get one element and objects have their public fields filled, both by recursion: a
    /// List&lt;List&lt;int&gt;&gt; becomes a list holding a list holding 1. Arrays stay empty, and
    /// a class without a public parameterless constructor gives null.
    /// </summary>
    private static object? SampleValue(Type t, int depth)
    {
        if (t == typeof(string)) return "seed";
        // Guid, and DateTime further down, are structs, so they need their own lines before the
        // general case, which would only create a default value and look for public instance
        // fields.
        if (t == typeof(Guid)) return new Guid("00112233-4455-6677-8899-aabbccddeeff");
        if (t == typeof(bool)) return true;
        if (t.IsEnum) return Enum.GetValues(t).GetValue(0);
        if (t.IsPrimitive) return Convert.ChangeType(1, t, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(DateTime)) return new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        // Stops types that contain themselves. Depths 0 to 3 are filled; at depth 4 a struct keeps
        // its default value and a class becomes null.
        if (depth > 3) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            list.Add(SampleValue(t.GetGenericArguments()[0], depth + 1));
            return list;
        }
        object? o = t.GetConstructor(Type.EmptyTypes) is not null || t.IsValueType ? Activator.CreateInstance(t) : null;
        if (o is null) return null;
        // The value is held as object, so for a struct SetValue writes into that one box and the
        // filled box is what gets returned.
        foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            f.SetValue(o, SampleValue(f.FieldType, depth + 1));
        return o;
    }

    /// <summary>
    /// The header is stamped before framing because the frame is built from the message as it
    /// stands at that moment.
    /// </summary>
    public static byte[] Frame(CMessage msg)
    {
        msg.StampHeader((RemoteID)7, RemoteID.Remote_Server, 0);
        return Framing.Frame(msg);
    }

    private sealed class CapturingSender : IPacketSender
    {
        public List<byte[]> Frames { get; } = [];

        public bool CopiesOnSend => true;

        /// <summary>
        /// The message becomes bytes before this returns, so a later change to it by the caller
        /// does not reach the seed. Returning true reports the send as done.
        /// </summary>
        public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
        {
            Frames.Add(Frame(msg));
            return true;
        }

        public void Report(ResultInfo result)
        {
        }
    }

    /// <summary>
    /// Gives each public delegate field of the stub a compiled function with that field's own
    /// parameters that just returns true. It is built once because compiling expressions for each
    /// input would slow the run. A delegate type returning, say, int would make Expression.Lambda
    /// throw here.
    /// </summary>
    private static readonly Lazy<Rmi.Stub> s_stub = new(() =>
    {
        // every call is taken, so every call's arguments are read
        var stub = new Rmi.Stub();
        foreach (FieldInfo f in typeof(Rmi.Stub).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)))
        {
            ParameterExpression[] ps = [.. f.FieldType.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType))];
            f.SetValue(stub, Expression.Lambda(f.FieldType, Expression.Constant(true), ps).Compile());
        }
        return stub;
    });

    /// <summary>
    /// Reads the input as a stream of frames, queues each one as if it came from the server, then
    /// runs the client until its queue is empty. The client is new for each input, so a connection
    /// ended by one input cannot affect the next.
    /// </summary>
    private static void Calls(byte[] input)
    {
        using var net = new CoreClientNet();
        net.Attach(new Rmi.Proxy(), s_stub.Value);
        net.message_handler = _ => { };
        using var stream = new MemoryStream(input, writable: false);
        byte[] buffer = new byte[Defines.RECV_BUFFER_SIZE];
        // Any status other than Frame, such as at the end of the input, stops the reading; that is
        // an allowed outcome, and frames queued before it are still handled below.
        while (Framing.Read(stream, buffer, Defines.MAX_RECV_FRAME, out _, out int length) == FrameStatus.Frame)
        {
            var msg = new CMessage(buffer, 0, length);
            PacketType type = msg.ReadStart(out CPackOption op);
            if (!net.EventManager.try_enqueue_network_message(new CRecvedMsg().From(RemoteID.Remote_Server, msg, type, op)))
                break;
        }
        while (net.EventManager.has_event())
            net.NetLoop();
    }

    // ---- settings ----

    private const string Secret = "hunter2-secret";

    /// <summary>
    /// The secret is planted where a report might quote it: as a bare line, as a password, as a key
    /// and as the value of numeric settings. Settings then searches each problem report for it.
    /// </summary>
    private static List<byte[]> SettingsSeeds() =>
    [
        Encoding.UTF8.GetBytes(string.Join('\n', AppSettings.Defaults.Select(d => $"{d.Key} = {d.Value}"))),
        Encoding.UTF8.GetBytes($"# settings\nserver_address = 10.0.0.1\nlogin_port = 21000\nwindow_scale = 0.8\n{Secret}\nsupport_mail_password = {Secret}\n"),
        Encoding.UTF8.GetBytes($"login_port = {Secret}\n{Secret}={Secret}\nwindow_scale={Secret}\n"),
    ];

    // in memory where the system has a memory file system: a million small files written to disk would be the
    // run's cost; each input's file is removed after it, so nothing is left behind
    private static readonly string s_settingsFile = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
        $"fuzz-{Environment.ProcessId}-{AppSettings.FileName}");

    /// <summary>
    /// Load takes a path, so the input passes through a file, which finally removes even when Load
    /// throws; the exception still goes on to Runner. The file name holds the process id, so runs
    /// side by side do not overwrite each other's input.
    /// </summary>
    private static void Settings(byte[] input)
    {
        string file = s_settingsFile;
        File.WriteAllBytes(file, input);
        AppSettings s;
        try
        {
            s = AppSettings.Load(file, new Dictionary<string, string?>());
        }
        finally
        {
            File.Delete(file);
        }
        // Reads the values only to run their getters, so one that throws on a damaged setting
        // counts as a finding.
        _ = (s.ServerAddress, s.LoginPort, s.ChannelPort, s.WindowScale, s.ContentFolderUrl, s.SupportMailPassword());
        foreach (string p in s.Problems)
        {
            if (p.Contains(Secret, StringComparison.Ordinal))
                throw new InvalidOperationException("a problem report shows the secret: " + p);
        }
    }

    // ---- the content server's paths ----

    private static List<byte[]> ContentPaths(string folder) =>
        [.. Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).Select(f => Encoding.UTF8.GetBytes("/81/" + Path.GetFileName(f) + "?v=1"))
            .Append(Encoding.UTF8.GetBytes("/81/%2e%2e/outside.txt")).Append(Encoding.UTF8.GetBytes("/"))];

    /// <summary>
    /// A small content root with a single file, made on first use and kept for the whole run;
    /// RemoveScratch deletes it at exit.
    /// </summary>
    private static readonly Lazy<string> s_root = new(() =>
    {
        string root = Directory.CreateTempSubdirectory("fuzz-content-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "81"));
        File.WriteAllText(Path.Combine(root, "81", "Android"), "x");
        return root;
    });

    /// <summary>
    /// Null means the path was refused, which is allowed. A returned path is judged by its text
    /// alone, whether or not the file exists. Invalid UTF-8 in the input becomes replacement
    /// characters, so decoding does not throw.
    /// </summary>
    private static void ContentPathResolve(byte[] input)
    {
        string root = s_root.Value;
        string raw = Encoding.UTF8.GetString(input);
        if (ContentPath.Resolve(root, raw) is not { } file)
            return;
        string relative = Path.GetRelativePath(root, file);
        // For the root's own file the relative path is 81/Android, which passes. A sibling such as
        // root-other/x gives ../root-other/x and fails on the .. segment, though a plain prefix
        // comparison would accept it. The root itself gives a single dot, and a path on another
        // Windows drive stays rooted; both fail too.
        if (relative == "." || Path.IsPathRooted(relative) || relative.Split(Path.DirectorySeparatorChar).Any(s => s is "" or "." or ".."))
            throw new InvalidOperationException($"\"{raw}\" resolves to {file}, outside the content root");
    }
}
