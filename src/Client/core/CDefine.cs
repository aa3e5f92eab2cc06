using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Shared constants and small text, number, layout and path helpers.</summary>
/// <remarks>Every number and date is formatted and parsed in the invariant culture, whatever the device's.</remarks>
public static class CDefine
{
    public const string SCENE_PATCH = "Patch";
    public const string SCENE_TITLE = "Title";
    public const string SCENE_MAIN = "Main";
    public const string SCENE_COORDI = "Coordi";
    public const string SCENE_COLLECTION = "Collection";
    public const string SCENE_SCRATCH = "Scratch";
    public const string SCENE_SHOP = "Shop";
    public const string SCENE_LOBBY = "Lobby";
    public const string SCENE_GAME = "Game";
    public const string SCENE_LOADING = "Loading";

    public static readonly string[] strListTitleBGM = ["BGM_SpaceyGrooveFull"];
    public static readonly string[] strListMainBGM = ["BGM_MagicCrayon", "BGM_Night"];
    public static readonly string[] strListLobbyBGM = ["BGM_ShavedIce"];
    public static readonly string[] strListGameBGM = ["BGM_SoundLoveConfession", "BGM_SoundWaiting"];
    public static readonly string[] strListShowBGM = ["BGM_Macaron", "BGM_Sunday"];
    public static readonly string[] strListResultBGM = ["BGM_LittleCuteWreath"];

    /// <summary>The reference layout in UI units; the UI origin is its centre.</summary>
    public static readonly Vector2 v2Resolution = new(600f, 1298f);
    public static readonly Vector2 v2ResolutionHalf = new(300f, 649f);

    /// <summary>Kind of a support report.</summary>
    public enum EREPORT
    {
        bug = 0,
        payment = 1,
        etc = 2,
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const int MaxGroupSeparators = 4;
    private const long GuidCounterLimit = 99998;

    /// <summary>The app's package id in the platform store (a setting).</summary>
    public static string APP_PACKAGE_NAME { get; set; } = "com.velmora.runway";

    /// <summary>Address of the web page asked for the network time (a setting).</summary>
    public static string TIME_URL { get; set; } = "";

    /// <summary>The game server's address (a setting): the login and the channel server listen there.</summary>
    public static string SERVER_IP { get; set; } = "127.0.0.1";

    /// <summary>The login server's port (a setting).</summary>
    public static int LoginPort { get; set; } = 20000;

    /// <summary>The channel server's port (a setting): a server joined on it counts as the channel.</summary>
    public static int ChannelPort { get; set; } = 25000;

    private static string s_dataFolder =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "VelmoraRunway");

    private sealed class FolderRun
    {
        public string folder = s_dataFolder;
    }

    /// <summary>
    /// The app's private data folder (a setting). Each runtime keeps the one set while it was current, else the last
    /// one set before it first asked, so two clients in one process can keep two folders.
    /// </summary>
    public static string DataFolder
    {
        get => RunState<FolderRun>.Value.folder;
        set
        {
            s_dataFolder = value;
            RunState<FolderRun>.Value.folder = value;
        }
    }

    // kept for the run, one set per runtime
    private sealed class DefineRun
    {
        public long lGUIAddCount;
    }

    private static DefineRun Counters => RunState<DefineRun>.Value;

    public static long lGUIAddCount { get => Counters.lGUIAddCount; private set => Counters.lGUIAddCount = value; }

    // ---- numbers as text ----

    public static string InsertComma(int input) => InsertComma(input.ToString(Inv));

    /// <summary>
    /// Puts "," before every group of three digits left of the decimal point, at most four.
    /// A leading minus sign stays in front of the digits.
    /// </summary>
    public static string InsertComma(string strInput) => InsertSeparator(strInput, ',', honourDecimalPoint: true);

    /// <summary>As <see cref="InsertComma(string)"/> for a text without decimal part, with "." as separator.</summary>
    public static string InsertDot(string strInput) => InsertSeparator(strInput, '.', honourDecimalPoint: false);

    private static string InsertSeparator(string text, char separator, bool honourDecimalPoint)
    {
        ArgumentNullException.ThrowIfNull(text);
        string sign = "";
        if (text.StartsWith('-'))
        {
            sign = "-";
            text = text[1..];
        }
        int f = 0;
        if (honourDecimalPoint)
        {
            int dot = text.IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
            {
                f = text.Length - dot;
            }
        }
        var sb = new StringBuilder(text);
        for (int i = 0, k = 3; i < MaxGroupSeparators; i++, k += 4)
        {
            if (sb.Length > f + k)
            {
                sb.Insert(sb.Length - f - k, separator);
            }
            else
            {
                break;
            }
        }
        return sign + sb;
    }

    /// <summary>0 for a null or empty text; otherwise the integer left once every ASCII letter is removed.</summary>
    /// <exception cref="FormatException">What is left is not an integer.</exception>
    public static int ParseIntRemoveW(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return 0;
        }
        var sb = new StringBuilder(str.Length);
        foreach (char c in str)
        {
            if (!char.IsAsciiLetter(c))
            {
                sb.Append(c);
            }
        }
        return int.Parse(sb.ToString(), NumberStyles.Integer, Inv);
    }

    /// <summary>The integer of the text's digits alone; 0 when that is not a 32-bit integer.</summary>
    public static int RegInt(string? str)
    {
        if (str is null)
        {
            return 0;
        }
        var sb = new StringBuilder(str.Length);
        foreach (char c in str)
        {
            if (char.IsAsciiDigit(c))
            {
                sb.Append(c);
            }
        }
        return int.TryParse(sb.ToString(), NumberStyles.None, Inv, out int value) ? value : 0;
    }

    // ---- arithmetic ----

    /// <summary>0 when the numerator is 0; otherwise numerator / denominator, capped at 1.</summary>
    public static float CalPercent(float fDenominator, float fNumerator) =>
        (float)CalPercent((double)fDenominator, fNumerator);

    public static double CalPercent(double dDenominator, double dNumerator)
    {
        if (dNumerator == 0d)
        {
            return 0d;
        }
        return Math.Min(dNumerator / dDenominator, 1d);
    }

    /// <summary>Rounds half away from zero at the given decimals.</summary>
    public static double ToHalfAdjust(double dValue, double pointDigits)
    {
        double p = Math.Pow(10d, pointDigits);
        return dValue > 0d ? Math.Floor(p * dValue + 0.5d) / p : Math.Ceiling(p * dValue - 0.5d) / p;
    }

    /// <summary>Rounds away from zero at the given decimals.</summary>
    public static double ToRoundUp(double dValue, double pointDigits)
    {
        double p = Math.Pow(10d, pointDigits);
        return dValue > 0d ? Math.Ceiling(p * dValue) / p : Math.Floor(p * dValue) / p;
    }

    /// <summary>Rounds toward zero at the given decimals.</summary>
    public static double ToRoundDown(double dValue, double pointDigits)
    {
        double p = Math.Pow(10d, pointDigits);
        return dValue > 0d ? Math.Floor(p * dValue) / p : Math.Ceiling(p * dValue) / p;
    }

    /// <summary>Truncates toward zero at the given decimals.</summary>
    public static float FloorPoint(float value, int pointDigits)
    {
        float p = MathF.Pow(10f, pointDigits);
        return MathF.Truncate(p * value) / p;
    }

    public static double FloorPoint(double value, int pointDigits)
    {
        double p = Math.Pow(10d, pointDigits);
        return Math.Truncate(p * value) / p;
    }

    public static float FrameToTime(float fFrame) => fFrame / 30f;

    /// <summary>True, and the value set to 0, when it is not a number.</summary>
    public static bool IsNanFloat(ref float value)
    {
        if (float.IsNaN(value))
        {
            value = 0f;
            return true;
        }
        return false;
    }

    public static bool IsInfinity(Vector3 v) =>
        float.IsInfinity(v.X) || float.IsInfinity(v.Y) || float.IsInfinity(v.Z);

    // ---- layout ----

    /// <summary>A screen pixel position as UI coordinates of the reference layout, for the current screen size.</summary>
    public static Vector3 ConvertPosScreenToUI(Vector3 v3Screen) =>
        ConvertPosScreenToUI(v3Screen, CurrentScreenSize);

    public static Vector3 ConvertPosScreenToUI(Vector3 v3Screen, Vector2 screenSize) => new(
        v3Screen.X / screenSize.X * v2Resolution.X - v2ResolutionHalf.X,
        v3Screen.Y / screenSize.Y * v2Resolution.Y - v2ResolutionHalf.Y,
        0f);

    /// <summary>UI coordinates of the reference layout as a screen pixel position, for the current screen size.</summary>
    public static Vector3 ConvertPosUItoScreen(Vector3 v3UI) => ConvertPosUItoScreen(v3UI, CurrentScreenSize);

    public static Vector3 ConvertPosUItoScreen(Vector3 v3UI, Vector2 screenSize) => new(
        screenSize.X / v2Resolution.X * (v3UI.X + v2ResolutionHalf.X),
        screenSize.Y / v2Resolution.Y * (v3UI.Y + v2ResolutionHalf.Y),
        0f);

    private static Vector2 CurrentScreenSize => new(Screen.Width, Screen.Height);

    // ---- geometry on the ground plane ----

    private const float RadToDeg = 57.29578f;

    public static float CalDegree(float fCenterX, float fCenterY, float fPositionX, float PositionY) =>
        MathF.Atan2(PositionY - fCenterY, fPositionX - fCenterX) * RadToDeg + 180f;

    public static float InverseDegree(float fDegree) =>
        fDegree >= 0f && fDegree < 180f ? fDegree + 180f : fDegree - 180f;

    /// <summary>
    /// Where the segments pt1-pt2 and bt1-bt2 meet, as (x, 0, y); the zero vector when they are parallel,
    /// lie on one line or do not meet within both segments.
    /// </summary>
    public static Vector3 GetInterSectPoint(Vector2 pt1, Vector2 pt2, Vector2 bt1, Vector2 bt2)
    {
        Vector2 r = pt2 - pt1;
        Vector2 s = bt2 - bt1;
        float denom = r.X * s.Y - r.Y * s.X;
        if (denom == 0f)
        {
            return Vector3.Zero;
        }
        Vector2 q = bt1 - pt1;
        float t = (q.X * s.Y - q.Y * s.X) / denom;
        float u = (q.X * r.Y - q.Y * r.X) / denom;
        if (t < 0f || t > 1f || u < 0f || u > 1f)
        {
            return Vector3.Zero;
        }
        return new Vector3(pt1.X + t * r.X, 0f, pt1.Y + t * r.Y);
    }

    public static bool IsSame2D(Vector3 a, Vector3 b) => a.X == b.X && a.Z == b.Z;

    public static float GetDistance2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float GetDistance2D_XY(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Euler angles (degrees) of the turn that looks from pos towards target on the x-z plane.</summary>
    public static Vector3 GetRotation2D(Vector3 pos, Vector3 target)
    {
        float dx = target.X - pos.X, dz = target.Z - pos.Z;
        if (dx == 0f && dz == 0f)
        {
            return Vector3.Zero;
        }
        float yaw = MathF.Atan2(dx, dz) * RadToDeg;
        if (yaw < 0f)
        {
            yaw += 360f;
        }
        return new Vector3(0f, yaw, 0f);
    }

    /// <summary>The vector turned by the angle (degrees) on the x-z plane.</summary>
    public static Vector3 RotateVector(float fAngle, Vector3 v)
    {
        float a = fAngle / RadToDeg;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Z * s, 0f, v.X * s + v.Z * c);
    }

    // ---- text and files ----

    private static readonly string[] SaveStringRemoved = ["'", "\"", "\\", "-", ";", "exec"];

    /// <summary>The text without quotes, backslashes, dashes, semicolons and the word "exec", trimmed.</summary>
    public static string SaveString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (string removed in SaveStringRemoved)
        {
            str = str.Replace(removed, "", StringComparison.Ordinal);
        }
        return str.Trim();
    }

    /// <summary>The app's private data folder followed by "/".</summary>
    public static string SaveFilePath() => DataFolder.TrimEnd('/') + "/";

    /// <summary>Writes the text's UTF-8 bytes (no byte-order mark) to the stream and returns them.</summary>
    public static byte[] writeStringBytes(string str, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] bytes = new UTF8Encoding(false).GetBytes(str ?? "");
        stream.Write(bytes);
        return bytes;
    }

    /// <summary>The phone's external files folder; empty on this platform.</summary>
    public static string GetAndroidContextExternalFilesDir() => "";

    /// <summary>The phone's internal files folder; empty on this platform.</summary>
    public static string GetAndroidContextInternalFilesDir() => "";

    public static void Log(string _)
    {
    }

    /// <summary>A 64-bit id from the server number, the local date and time and a running counter.</summary>
    public static void CreateGUID(out long lGUID, int iServerNo) => lGUID = CreateGUID(iServerNo, DateTime.Now);

    internal static long CreateGUID(int iServerNo, DateTime now)
    {
        long id = iServerNo * 100_000_000_000_000_000L
            + (now.Year % 100) * 1_000_000_000_000_000L
            + now.Month * 10_000_000_000_000L
            + now.Day * 100_000_000_000L
            + now.Hour * 1_000_000_000L
            + now.Minute * 10_000_000L
            + now.Second * 100_000L
            + lGUIAddCount;
        lGUIAddCount++;
        if (lGUIAddCount > GuidCounterLimit)
        {
            lGUIAddCount = 0;
        }
        return id;
    }

    internal static void ResetGuidCounterForTests() => lGUIAddCount = 0;
}
