/*
 * Turns one JSON list of items into the files of a versioned server folder, plus an XML document
 * that gives each item's names, versions and sizes. Build first maps grouped XML files to their
 * archives, then makes each item's bytes and XML element according to its kind. Finished files
 * wait in a local dictionary and reach BuildResult.ServerFiles only at the end, so an exception
 * caught on the way leaves the result untouched. Archive packs the password-protected zips, and
 * Last supplies the bare names used for entries and passwords.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml;
using ICSharpCode.SharpZipLib.Zip;
using Velmora.Engine.Bundles;
using Velmora.Tables;

namespace Velmora.ContentBuilder;

/// <summary>
/// The sample content of the versioned resource switcher: content/switcher/items.json names the items; the
/// build writes their password archives, a cached bundle and the version-path document into the server's
/// folder "VelmoraRunway/switcher/version{build}/".
/// </summary>
public static class SwitcherSample
{
    public const string ServerFolder = "VelmoraRunway/switcher";

    // archive entries carry one fixed date, so a rebuild differs only in the encryption's random header
    private static readonly DateTime s_entryDate = new(2026, 12, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The sample is optional: without a list file the method returns and reports nothing.
    /// </summary>
    public static void Build(string contentRoot, BuildResult result, BuildErrors errors)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(errors);
        string root = Path.Combine(contentRoot, "switcher");
        string listFile = Path.Combine(root, "items.json");
        if (!File.Exists(listFile))
            return;
        try
        {
            using JsonDocument list = JsonDocument.Parse(File.ReadAllBytes(listFile));
            JsonElement top = list.RootElement;
            int build = top.GetProperty("buildVersion").GetInt32();
            // The trailing slash lets addresses be appended directly; build 7 gives
            // "VelmoraRunway/switcher/version7/".
            string folder = $"{ServerFolder}/version{build.ToString(CultureInfo.InvariantCulture)}/";
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            var sections = new Dictionary<string, XmlElement>(StringComparer.Ordinal);
            var doc = new XmlDocument();
            XmlElement rootElement = doc.CreateElement("VersionPath");
            doc.AppendChild(rootElement);
            XmlElement version = doc.CreateElement("version");
            version.SetAttribute("version", top.GetProperty("version").GetInt32().ToString(CultureInfo.InvariantCulture));
            version.SetAttribute("buildVersion", build.ToString(CultureInfo.InvariantCulture));
            version.SetAttribute("ResetPatchTime", top.GetProperty("resetPatchTime").GetString());
            rootElement.AppendChild(version);
            // Sections are made up front, so each appears in this fixed order even when empty, and
            // items land under their kind whatever their order in the list. The switch below makes
            // items for patch, xml and totalXml only.
            foreach (string kind in new[] { "patch", "scene", "xml", "file", "totalXml" })
            {
                sections[kind] = doc.CreateElement(kind);
                rootElement.AppendChild(sections[kind]);
            }
            var items = top.GetProperty("items").EnumerateArray().ToList();
            // single XML files name their group's archive as their address
            var groupOf = new Dictionary<string, string>(StringComparer.Ordinal);
            // This needs its own pass because an xml item may stand before its group in the list.
            // A group "texts" holding "a.xml" maps "a.xml" to "texts.zip"; if two groups name the
            // same file, the later one wins.
            foreach (JsonElement item in items.Where(i => i.GetProperty("kind").GetString() == "totalXml"))
            {
                foreach (JsonElement f in item.GetProperty("files").EnumerateArray())
                    groupOf[f.GetString()!] = item.GetProperty("group").GetString()! + ".zip";
            }
            foreach (JsonElement item in items)
            {
                string kind = item.GetProperty("kind").GetString()!;
                string key = item.GetProperty("key").GetString()!;
                int itemVersion = item.GetProperty("version").GetInt32();
                XmlElement e = doc.CreateElement("item");
                e.SetAttribute("key", key);
                e.SetAttribute("version", itemVersion.ToString(CultureInfo.InvariantCulture));
                e.SetAttribute("buildVersion", build.ToString(CultureInfo.InvariantCulture));
                // A constant, not the clock, so the document stays the same when nothing in the
                // content changed.
                e.SetAttribute("time", "2026-12-01 00:00:00");
                string fileName, addressName, completeName;
                // These are the item's unpacked bytes, which supply both fileSize and
                // completeSize.
                byte[] complete;
                // These are the bytes published under addressName. They stay null when another
                // item publishes that file.
                byte[]? address = null;
                // A missing flag counts as false. Only patch items choose their packaging by it;
                // for the other kinds it is merely written to the XML.
                bool cashing = item.TryGetProperty("cashing", out JsonElement c) && c.GetBoolean();
                switch (kind)
                {
                    case "patch":
                    {
                        var writer = new BundleWriter(item.GetProperty("bundle").GetString()!);
                        foreach (JsonElement t in item.GetProperty("templates").EnumerateArray())
                        {
                            string source = t.GetString()!;
                            // The bundle path takes the .prefab extension in place of the source's
                            // own: "ui/shop.json" is added as "assets/switcher/ui/shop.prefab".
                            writer.Add("assets/switcher/" + Path.ChangeExtension(source, ".prefab"), AssetKind.Template, File.ReadAllBytes(Path.Combine(root, source)));
                        }
                        complete = writer.ToBytes();
                        fileName = completeName = key;
                        if (cashing)
                        {
                            addressName = key + ".bundle";
                            // The bundle is published as it is, without an archive, so addressSize
                            // equals completeSize.
                            address = complete;
                        }
                        else
                        {
                            addressName = key + ".zip";
                            // The entry name and the password both use the key's last segment: key
                            // "ui/shop" is published as "ui/shop.zip" with an entry "shop".
                            address = Archive(Last(key), [(Last(key), complete)]);
                        }
                        break;
                    }
                    case "xml":
                    {
                        fileName = completeName = item.GetProperty("file").GetString()!;
                        complete = File.ReadAllBytes(Path.Combine(root, fileName));
                        // The language table travels in an archive of its own and needs no group.
                        if (key == SwitcherNames.LanguageTableKey)
                        {
                            addressName = Path.ChangeExtension(fileName, ".zip");
                            address = Archive(Last(fileName), [(Last(fileName), complete)]);
                        }
                        else
                        {
                            // The file must be listed by some totalXml item. If it is not, the
                            // lookup throws and the catch below ends the whole sample with an
                            // error.
                            addressName = groupOf[fileName];
                        }
                        break;
                    }
                    case "totalXml":
                    {
                        fileName = item.GetProperty("group").GetString()!;
                        addressName = fileName + ".zip";
                        string[] members = [.. item.GetProperty("files").EnumerateArray().Select(f => f.GetString()!)];
                        // The first file stands for the whole group in completeName and in the
                        // sizes, so a group needs at least one file and their order matters.
                        completeName = members[0];
                        complete = File.ReadAllBytes(Path.Combine(root, completeName));
                        // Folders are dropped from entry names, so "texts/a.xml" is stored as
                        // "a.xml". The password comes from the group's name, not from the members.
                        address = Archive(Last(fileName), [.. members.Select(m => (Last(m), File.ReadAllBytes(Path.Combine(root, m))))]);
                        break;
                    }
                    default:
                        // The continue goes on to the next item in the list, so this one gets no
                        // XML element and no file while the others are still built.
                        errors.Add("switcher/items.json", key, $"unknown kind \"{kind}\"");
                        continue;
                }
                e.SetAttribute("fileName", fileName);
                e.SetAttribute("fileSize", complete.Length.ToString(CultureInfo.InvariantCulture));
                e.SetAttribute("addressName", addressName);
                // The size is 0 for an xml item that lives in a group's archive; the archive's
                // real size stands on the totalXml item.
                e.SetAttribute("addressSize", (address?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
                e.SetAttribute("completeName", completeName);
                e.SetAttribute("completeSize", complete.Length.ToString(CultureInfo.InvariantCulture));
                e.SetAttribute("cashing", cashing ? "1" : "0");
                sections[kind].AppendChild(e);
                // Addresses are keys here, so a second item with the same address replaces the
                // first one's bytes.
                if (address is not null)
                    files[folder + addressName] = address;
            }
            using var text = new MemoryStream();
            // Disposing the XML writer flushes it before the bytes are read. The encoding is UTF-8
            // without a byte order mark.
            using (var xml = XmlWriter.Create(text, new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) }))
                doc.Save(xml);
            // Despite its extension this entry holds the plain indented XML and not an archive.
            files[folder + "VersionPath.zip"] = text.ToArray();
            foreach ((string path, byte[] bytes) in files)
                result.ServerFiles[path] = bytes;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or ArgumentException)
        {
            // Malformed JSON, a missing property, a value of the wrong kind or an unreadable file
            // ends up here as one error for the whole list.
            errors.Add("switcher/items.json", "", e.Message);
        }
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and returns the whole text;
    /// "a/b.xml" gives "b.xml".
    /// </summary>
    private static string Last(string path) => path[(path.LastIndexOf('/') + 1)..];

    // One password archive, its password the switcher's prefix and the item's file name.
    private static byte[] Archive(string itemFileName, (string Name, byte[] Data)[] entries)
    {
        using var bytes = new MemoryStream();
        // The zip stream does not own the memory stream, which therefore stays open until this
        // method disposes it.
        using (var zip = new ZipOutputStream(bytes) { IsStreamOwner = false })
        {
            zip.SetLevel(9);
            // The password must be set before the first entry is opened, since the zip stream
            // decides on encryption when an entry starts.
            zip.Password = SwitcherNames.DefaultArchivePasswordPrefix + itemFileName;
            foreach ((string name, byte[] data) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = s_entryDate, Size = data.Length });
                zip.Write(data);
                zip.CloseEntry();
            }
            // This writes the central directory, without which the archive cannot be read, so it
            // has to come before the bytes are copied out.
            zip.Finish();
        }
        return bytes.ToArray();
    }
}
