using System.Globalization;
using System.Text;
using System.Xml;

namespace Velmora.Client;

/// <summary>The values "account.xml" stores, as written.</summary>
public sealed class AccountValues
{
    public byte LoginType { get; set; }

    public bool LoginSelect { get; set; }

    public string LoginId { get; set; } = "";

    public byte Bgm { get; set; }

    public byte Fx { get; set; }

    public float BgmVolume { get; set; } = 0.5f;

    public float FxVolume { get; set; } = 1f;

    public byte Lang { get; set; }

    public bool Chat { get; set; } = true;

    /// <summary>The chosen music; "" leaves the attribute out.</summary>
    public string BgmSelect { get; set; } = "";

    public IList<Guid> Mutes { get; } = [];

    /// <summary>Outfit-slot names by slot; only slots 1 to 8 are written.</summary>
    public IDictionary<byte, string> Coordis { get; } = new SortedDictionary<byte, string>();

    public bool ReviewFlag { get; set; }

    public int ReviewDate { get; set; } = 19700101;
}

/// <summary>
/// What a read of "account.xml" found: a null value was absent or did not parse and keeps the current
/// value; a null list means the element was absent.
/// </summary>
public sealed class AccountRead
{
    public bool HasLogin { get; set; }

    public byte? LoginType { get; set; }

    public bool? LoginSelect { get; set; }

    public string? LoginId { get; set; }

    public bool HasOption { get; set; }

    public byte? Bgm { get; set; }

    public byte? Fx { get; set; }

    public float? BgmVolume { get; set; }

    public float? FxVolume { get; set; }

    public byte? Lang { get; set; }

    public bool? Chat { get; set; }

    public string? BgmSelect { get; set; }

#pragma warning disable CA2227, CA1002 // a read fills these lists as it meets the elements
    public List<Guid>? Mutes { get; set; }

    public List<KeyValuePair<byte, string>>? Coordis { get; set; }
#pragma warning restore CA2227, CA1002

    public bool? ReviewFlag { get; set; }

    public int? ReviewDate { get; set; }
}

/// <summary>
/// The layout of "account.xml": UTF-8 with a byte-order mark, the declaration, "root" with its five children
/// in fixed order, two spaces per level, line feeds, no line end after the last tag. Numbers are written in
/// the invariant culture whatever the device's, so a file reads the same on every device.
/// </summary>
public static class AccountFile
{
    public const string FileName = ClientFiles.Account;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The file's bytes for these values.</summary>
    public static byte[] Write(AccountValues v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var sb = new StringBuilder(512);
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n");
        sb.Append("<root>\n");
        sb.Append("  <login");
        Attr(sb, "logintype", v.LoginType.ToString(Inv));
        Attr(sb, "loginselect", Bool(v.LoginSelect));
        Attr(sb, "loginid", v.LoginId);
        sb.Append(" />\n");
        sb.Append("  <option");
        Attr(sb, "bgm", v.Bgm.ToString(Inv));
        Attr(sb, "fx", v.Fx.ToString(Inv));
        Attr(sb, "bgm_volume", Volume(v.BgmVolume));
        Attr(sb, "fx_volume", Volume(v.FxVolume));
        Attr(sb, "lang", v.Lang.ToString(Inv));
        Attr(sb, "chat", Bool(v.Chat));
        if (!string.IsNullOrEmpty(v.BgmSelect))
            Attr(sb, "bgm_select", v.BgmSelect);
        sb.Append(" />\n");
        if (v.Mutes.Count == 0)
        {
            sb.Append("  <mutes />\n");
        }
        else
        {
            sb.Append("  <mutes>\n");
            foreach (Guid id in v.Mutes)
            {
                sb.Append("    <muteuser");
                Attr(sb, "muteid", id.ToString("D", Inv));
                sb.Append(" />\n");
            }
            sb.Append("  </mutes>\n");
        }
        var slots = v.Coordis.Where(kv => kv.Key is >= 1 and <= 8 && !string.IsNullOrEmpty(kv.Value)).OrderBy(kv => kv.Key).ToList();
        if (slots.Count == 0)
        {
            sb.Append("  <coordis />\n");
        }
        else
        {
            sb.Append("  <coordis>\n");
            foreach (KeyValuePair<byte, string> slot in slots)
            {
                sb.Append("    <coordi");
                Attr(sb, "slot", slot.Key.ToString(Inv));
                Attr(sb, "name", slot.Value);
                sb.Append(" />\n");
            }
            sb.Append("  </coordis>\n");
        }
        sb.Append("  <review");
        Attr(sb, "flag", Bool(v.ReviewFlag));
        Attr(sb, "date", v.ReviewDate.ToString(Inv));
        sb.Append(" />\n");
        sb.Append("</root>");
        byte[] bom = [0xEF, 0xBB, 0xBF];
        return [.. bom, .. Encoding.UTF8.GetBytes(sb.ToString())];
    }

    /// <summary>A volume as the general format with at most 7 significant digits: 0.5, 1, 0.6666667.</summary>
    public static string Volume(float value) => value.ToString("G7", Inv);

    private static string Bool(bool b) => b ? "True" : "False";

    private static void Attr(StringBuilder sb, string name, string? value)
    {
        sb.Append(' ').Append(name).Append("=\"");
        foreach (Rune r in (value ?? "").EnumerateRunes())
        {
            switch (r.Value)
            {
                case '&': sb.Append("&amp;"); break;
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\n': sb.Append("&#xA;"); break;
                case '\r': sb.Append("&#xD;"); break;
                // a raw tab would read back as a space
                case '\t': sb.Append("&#x9;"); break;
                default:
                    // a character XML cannot hold would make the whole file unreadable: it is left out
                    if (XmlConvert.IsXmlChar((char)r.Value) || r.Utf16SequenceLength == 2)
                        sb.Append(r.ToString());
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Reads a file's bytes; null when they are not a well-formed document.</summary>
    public static AccountRead? Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 16 * 1024 * 1024 });
            doc.Load(reader);
        }
        catch (XmlException)
        {
            return null;
        }
        if (doc.DocumentElement is not XmlElement root)
            return null;
        var read = new AccountRead();
        foreach (XmlElement child in root.ChildNodes.OfType<XmlElement>())
        {
            switch (child.Name)
            {
                case "login":
                    read.HasLogin = true;
                    read.LoginSelect = ParseBool(Value(child, "loginselect")) ?? read.LoginSelect;
                    read.LoginType = ParseByte(Value(child, "logintype")) ?? read.LoginType;
                    read.LoginId = Value(child, "loginid") ?? read.LoginId;
                    break;
                case "option":
                    read.HasOption = true;
                    read.Bgm = ParseByte(Value(child, "bgm")) ?? read.Bgm;
                    read.Fx = ParseByte(Value(child, "fx")) ?? read.Fx;
                    read.BgmVolume = ParseVolume(Value(child, "bgm_volume")) ?? read.BgmVolume;
                    read.FxVolume = ParseVolume(Value(child, "fx_volume")) ?? read.FxVolume;
                    read.BgmSelect = Value(child, "bgm_select") ?? read.BgmSelect;
                    read.Lang = ParseByte(Value(child, "lang")) ?? read.Lang;
                    read.Chat = ParseBool(Value(child, "chat")) ?? read.Chat;
                    break;
                case "mutes":
                    read.Mutes = [];
                    foreach (XmlElement m in child.ChildNodes.OfType<XmlElement>())
                    {
                        if (Value(m, "muteid") is string text && Guid.TryParse(text.Trim(), out Guid id))
                            read.Mutes.Add(id);
                    }
                    break;
                case "coordis":
                    read.Coordis = [];
                    foreach (XmlElement c in child.ChildNodes.OfType<XmlElement>())
                    {
                        // each slot stands alone: one without a number or a name changes nothing
                        if (ParseByte(Value(c, "slot")) is byte slot && Value(c, "name") is string name)
                            read.Coordis.Add(new(slot, name));
                    }
                    break;
                case "review":
                    read.ReviewFlag = ParseBool(Value(child, "flag")) ?? read.ReviewFlag;
                    read.ReviewDate = ParseInt(Value(child, "date")) ?? read.ReviewDate;
                    break;
            }
        }
        return read;
    }

    // An attribute's value; null when it is absent or empty.
    private static string? Value(XmlElement e, string name) => e.GetAttribute(name) is { Length: > 0 } v ? v : null;

    private static bool? ParseBool(string? s) => s is not null && bool.TryParse(s.Trim(), out bool b) ? b : null;

    private static byte? ParseByte(string? s) => s is not null && byte.TryParse(s, NumberStyles.Integer, Inv, out byte b) ? b : null;

    private static int? ParseInt(string? s) => s is not null && int.TryParse(s, NumberStyles.Integer, Inv, out int i) ? i : null;

    /// <summary>
    /// A volume in the invariant form; a decimal comma (files written on such a device) reads too. Values
    /// outside 0 to 1, and what is not a number, are no volume.
    /// </summary>
    internal static float? ParseVolume(string? s)
    {
        if (s is null)
            return null;
        string text = s.Trim();
        if (!float.TryParse(text, NumberStyles.Float, Inv, out float f))
        {
            if (text.Count(c => c == ',') != 1 || text.Contains('.', StringComparison.Ordinal)
                || !float.TryParse(text.Replace(',', '.'), NumberStyles.Float, Inv, out f))
                return null;
        }
        return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : null;
    }
}
