using System.Collections;
using System.Globalization;
using System.Text;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>State of the web manager's last request.</summary>
public enum e_WebStatus
{
    none = 0,
    wwwrequest = 1,
    notisdone = 2,
    wwwerror = 3,
    wwwisnull = 4,
    wwwresponse = 5,
    wwwcallback = 6,
    wwwcomplete = 7,
}

/// <summary>
/// Web requests with a fixed set of headers, a retry popup for failed ones, and the current time read from
/// a web host's Date header. It lives where a template carries it and survives scene loads.
/// </summary>
public sealed class CWebManager : Component
{
    /// <summary>The process number of the time request.</summary>
    public const int TimeProcess = 50_000;

    /// <summary>Text code of the failure message.</summary>
    public const int FailTextCode = 10006028;

    public const string OkPopupName = "p_ok_base(Clone)";

    /// <summary>Silent resends of the time request before the popup.</summary>
    public const int TimeAttempts = 3;

    /// <summary>The retry record the error popup hands back to <see cref="EH_btn_SendFail"/>.</summary>
    public sealed class cSendFailInfo
    {
        public string url = "";
        public byte[]? data;
        public Action<string>? callback;
        public bool bDecode;
        public int iProcessNum;
    }

    /// <summary>Where the popups show; the client's start-up gives the global popups.</summary>
    public static IWebView? View { get; set; }

    private readonly Dictionary<string, string> m_dicHeader = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> m_dicRetryCount = [];
    private DateTime m_dtBefore;
    private DateTime dtServerTime = DateTime.Now;
    private float fClientTime;
    private bool bReadyServerTime;
    private e_WebStatus eWebStatus;

    /// <summary>The web host whose answers carry the time (a setting).</summary>
    public static string TimeServerAddress { get; set; } = "http://127.0.0.1:8081/VelmoraRunway/81/state.xml";

    /// <summary>
    /// How often an answer that the server marks as failed (error-code or zero-rows header) is sent again
    /// before it counts as a failed request, and the wait before each resend.
    /// </summary>
    public static int MaxResends { get; set; } = 3;

    public static float ResendDelay { get; set; } = 1f;

    /// <summary>The request headers.</summary>
    public IReadOnlyDictionary<string, string> Headers => m_dicHeader;

    /// <summary>Failed attempts per process number.</summary>
    public IReadOnlyDictionary<int, int> RetryCounts => m_dicRetryCount;

    protected override void Awake()
    {
        SceneObject.SurviveSceneLoad = true;
        m_dicHeader["Accept"] = "application/json;q=0.9;*/*;q=0.8;";
        m_dicHeader["Accept-Encoding"] = "gzip";
        m_dicHeader["Accept-Charset"] = "utf-8";
        m_dicHeader["Connection"] = "Keep-Alive";
    }

    public void SetHeader(string column, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(column);
        m_dicHeader[column] = value ?? "";
    }

    /// <summary>Sends one request; see the class notes for how answers and failures go on.</summary>
    public IEnumerator Send(string url, byte[]? data, Action<string>? callback, bool bDecode, int iProcessNum) =>
        SendAttempt(url, data, callback, bDecode, iProcessNum, resends: 0);

    private IEnumerator SendAttempt(string url, byte[]? data, Action<string>? callback, bool bDecode, int iProcessNum, int resends)
    {
        CWebRequest request = CWebRequest.Send(url, data, m_dicHeader);
        try
        {
            while (!request.isDone)
            {
                eWebStatus = e_WebStatus.notisdone;
                yield return null;
            }
            if (request.error.Length > 0)
            {
                eWebStatus = e_WebStatus.wwwerror;
                StartRoutine(FailProcess(2f, url, data, callback, bDecode, iProcessNum));
                yield break;
            }
            IReadOnlyDictionary<string, string> headers = request.responseHeaders;
            bool serverFailed = (headers.TryGetValue("PDO-ERRORCODE", out string? code) && code != "00000")
                || (headers.TryGetValue("PDO-DATAROWS", out string? rows) && rows == "0");
            if (serverFailed)
            {
                // bounded and spaced: a server that keeps failing ends in the retry popup, not a request storm
                if (resends >= MaxResends)
                {
                    eWebStatus = e_WebStatus.wwwerror;
                    StartRoutine(FailProcess(0f, url, data, callback, bDecode, iProcessNum));
                    yield break;
                }
                yield return new WaitRealSeconds(ResendDelay * (1 << Math.Min(resends, 4)));
                StartRoutine(SendAttempt(url, data, callback, bDecode, iProcessNum, resends + 1));
                yield break;
            }
            byte[]? body = request.bytes;
            if (body is null || body.Length == 0)
            {
                eWebStatus = e_WebStatus.wwwisnull;
                yield break;
            }
            if (iProcessNum == TimeProcess && headers.TryGetValue("Date", out string? date))
            {
                eWebStatus = e_WebStatus.wwwresponse;
                m_dicRetryCount[iProcessNum] = 0;
                if (callback is not null)
                {
                    eWebStatus = e_WebStatus.wwwcallback;
                    callback(date);
                }
                yield break;
            }
            callback?.Invoke(Encoding.UTF8.GetString(body));
            m_dicRetryCount[iProcessNum] = 0;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Waits, counts the failure and shows the retry popup; the time request is first resent silently.</summary>
    public IEnumerator FailProcess(float fDelay, string url, byte[]? data, Action<string>? callback, bool bDecode, int iProcessNum)
    {
        if (fDelay > 0f)
            yield return new WaitRealSeconds(fDelay);
        string text = (Language?.GetText(FailTextCode) ?? "") + "\n[" + iProcessNum.ToString(CultureInfo.InvariantCulture) + "]";
        int count = m_dicRetryCount.GetValueOrDefault(iProcessNum) + 1;
        m_dicRetryCount[iProcessNum] = count;
        if (iProcessNum == TimeProcess)
        {
            if (count < TimeAttempts)
            {
                StartRoutine(Send(TimeServerAddress, null, ResponseTimeServer, false, TimeProcess));
                yield break;
            }
            m_dicRetryCount[iProcessNum] = 0;
        }
        var info = new cSendFailInfo
        {
            url = url,
            data = data is null ? null : (byte[])data.Clone(),
            callback = callback,
            bDecode = bDecode,
            iProcessNum = iProcessNum,
        };
        LastFailText = text;
        LastFailInfo = info;
        View?.ShowRetry(text, info, nameof(EH_btn_SendFail), this);
    }

    /// <summary>The message of the last retry popup.</summary>
    public string LastFailText { get; private set; } = "";

    /// <summary>The retry record of the last retry popup.</summary>
    public cSendFailInfo? LastFailInfo { get; private set; }

    /// <summary>The retry button: closes the popup and sends the request again.</summary>
    public void EH_btn_SendFail(cSendFailInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        DataScreen?.RemovePopupUI(OkPopupName, true);
        StartRoutine(Send(info.url, info.data, info.callback, info.bDecode, info.iProcessNum));
    }

    /// <summary>Asks the time host for its Date behind a button-less popup.</summary>
    public void TimeServer()
    {
        View?.ShowWaiting();
        m_dtBefore = DateTime.Now;
        eWebStatus = e_WebStatus.wwwrequest;
        StartRoutine(Send(TimeServerAddress, null, ResponseTimeServer, false, TimeProcess));
    }

    /// <summary>
    /// Takes the Date header's value (the form "ddd, dd MMM yyyy HH:mm:ss GMT", read with the invariant
    /// culture) as the server's time, plus the time the request took.
    /// </summary>
    public void ResponseTimeServer(string data)
    {
        eWebStatus = e_WebStatus.wwwcomplete;
        DataScreen?.EH_btn_popup_empty();
        if (data is not null && data.Contains(',', StringComparison.Ordinal))
        {
            dtServerTime = TryParseHttpDate(data, out DateTime utc)
                ? utc.ToLocalTime() + (DateTime.Now - m_dtBefore)
                : DateTime.Now;
        }
        fClientTime = Time.UnscaledTime;
        bReadyServerTime = true;
    }

    /// <summary>An HTTP date in its one standard form; the time is in UTC.</summary>
    public static bool TryParseHttpDate(string text, out DateTime utc) =>
        DateTime.TryParseExact((text ?? "").Trim(), "r", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    public DateTime GetServerTime() => dtServerTime.AddSeconds(Time.UnscaledTime - fClientTime);

    public bool CompleteLoad() => bReadyServerTime;

    public e_WebStatus GetWebStatus() => eWebStatus;

    /// <summary>The last 6 hexadecimal digits of a new random id, as 0 to 16777215.</summary>
    public static int guidToInt() =>
        int.Parse(Guid.NewGuid().ToString("N").AsSpan(26, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static CClient Root => CSingleton<CClient>.Instance;

    private static CLanguageControl? Language => Root.TryControl<CLanguageControl>();

    private static CUI? DataScreen => Root.TryControl<CDataControl>()?.pUI;
}
