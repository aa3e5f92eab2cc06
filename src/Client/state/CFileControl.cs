using System.Globalization;

namespace Velmora.Client;

/// <summary>
/// Reader and writer of "account.xml", the player's local settings. Writes go to a temporary file created
/// owner-only and renamed into place, so a failed write leaves the previous file whole; a file that does
/// not read is kept aside as "account.xml.bad" and the game goes on with the current values.
/// </summary>
public sealed class CFileControl
{
    /// <summary>How the player signs in; the file does not store it.</summary>
    public enum e_LoginType
    {
        none = 0,
        google = 1,
        guest = 2,
    }

    public const string BadFileSuffix = ClientFiles.BadSuffix;

    private readonly Lock _lock = new();
    private readonly string m_strAndroidFilePath;
    private bool m_bNewLoad;

    public CFileControl()
    {
        m_strAndroidFilePath = CDefine.SaveFilePath();
    }

    public e_LoginType eLoginType { get; set; } = e_LoginType.guest;

    /// <summary>The file has been read completely in this run.</summary>
    public bool bLoadAccount { get; set; }

    /// <summary>The device's system language as a culture name; the device's unless a test sets one.</summary>
    public static Func<string> SystemLanguage { get; set; } = () => CultureInfo.InstalledUICulture.Name;

    /// <summary>Why the last write or read did not go through; "" when it did.</summary>
    public string LastError { get; private set; } = "";

    public string GetAndroidFilePath() => m_strAndroidFilePath;

    private string FilePath => m_strAndroidFilePath + AccountFile.FileName;

    private static CClient Root => CSingleton<CClient>.Instance;

    /// <summary>Writes the file from the current values of the user, option and language controls.</summary>
    public void SaveAccount()
    {
        LastError = "";
        Save();
    }

    private void Save()
    {
        if (Root.TryControl<CUserControl>() is not CUserControl user
            || Root.TryControl<COptionControl>() is not COptionControl option
            || Root.TryControl<CLanguageControl>() is not CLanguageControl lang)
            return;
        E_LANG language = m_bNewLoad ? CLanguageControl.MapSystemLanguage(SystemLanguage()) : lang.GetDefaultLang();
        lang.SetDefaultLang(language);
        m_bNewLoad = false;
        lock (_lock)
        {
            var values = new AccountValues
            {
                LoginType = user.login_type,
                LoginSelect = user.account_selected,
                LoginId = user.account_id,
                Bgm = (byte)option.eSound,
                Fx = (byte)option.eFx,
                BgmVolume = option.fBGMVolume,
                FxVolume = option.fFXVolume,
                Lang = (byte)language,
                Chat = option.bChatEnable,
                BgmSelect = option.strBgmSelect,
                ReviewFlag = option.bReviewFlag,
                ReviewDate = option.iReviewDate,
            };
            foreach (Guid id in user.pMutes)
                values.Mutes.Add(id);
            for (byte slot = 1; slot <= 8; slot++)
            {
                if (user.TryCoordiName(slot, out string? name) && !string.IsNullOrEmpty(name))
                    values.Coordis[slot] = name;
            }
            WriteFile(AccountFile.Write(values));
        }
    }

    /// <summary>Reads the file into the controls; writes a new one when there is none or it does not read.</summary>
    public void LoadAccount()
    {
        if (!File.Exists(FilePath))
        {
            m_bNewLoad = true;
            SaveAccount();
            return;
        }
        LastError = "";
        if (Root.TryControl<CUserControl>() is not CUserControl user || user.pUser is null
            || Root.TryControl<COptionControl>() is not COptionControl option
            || Root.TryControl<CLanguageControl>() is not CLanguageControl lang)
            return;
        AccountRead? read;
        lock (_lock)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the file is there but cannot be read now: keep the values and the file as they are
                LastError = "account.xml cannot be read: " + e.Message;
                return;
            }
            read = AccountFile.Read(bytes);
            if (read is null)
                KeepAside();
            else
                Apply(read, user, option, lang);
        }
        if (read is null)
        {
            // like a missing file: a new one from the current values, the language from the device
            m_bNewLoad = true;
            Save();
            return;
        }
        bLoadAccount = true;
    }

    private static void Apply(AccountRead read, CUserControl user, COptionControl option, CLanguageControl lang)
    {
        if (read.HasLogin)
        {
            user.AccountIdUpdate(read.LoginId ?? "");
            user.AccountTypeUpdate(read.LoginType ?? 0);
            user.AccountSelectedUpdate(read.LoginSelect ?? false);
        }
        if (read.HasOption)
        {
            if (read.Bgm is byte bgm && Enum.IsDefined((E_SOUND)bgm) && bgm < (byte)E_SOUND.MAX_SOUND)
                option.eSound = (E_SOUND)bgm;
            if (read.Fx is byte fx && Enum.IsDefined((E_FX)fx) && fx < (byte)E_FX.MAX_FX)
                option.eFx = (E_FX)fx;
            if (read.BgmVolume is float bv)
                option.fBGMVolume = bv;
            if (read.FxVolume is float fv)
                option.fFXVolume = fv;
            if (read.BgmSelect is string chosen)
                option.strBgmSelect = chosen;
            if (read.Lang is byte l && l < (byte)E_LANG.LANG_MAX)
                lang.SetDefaultLang((E_LANG)l);
            if (read.Chat is bool chat)
                option.bChatEnable = chat;
            option.SetSound();
            option.InitVolume();
        }
        if (read.Mutes is not null)
        {
            user.MuteReset();
            foreach (Guid id in read.Mutes)
                user.MuteUpdate(id);
        }
        if (read.Coordis is not null)
        {
            user.CoordiNameReset();
            foreach (KeyValuePair<byte, string> slot in read.Coordis)
                user.CoordiNameUpdate(slot.Key, slot.Value);
        }
        if (read.ReviewFlag is bool flag)
            option.bReviewFlag = flag;
        if (read.ReviewDate is int date)
            option.iReviewDate = date;
    }

    // The damaged file stays for a person to look at; the one before it goes.
    private void KeepAside()
    {
        try
        {
            File.Move(FilePath, FilePath + BadFileSuffix, overwrite: true);
            LastError = "account.xml did not read and was kept as account.xml.bad";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = "account.xml did not read and could not be kept aside: " + e.Message;
        }
    }

    private void WriteFile(byte[] bytes)
    {
        string temp = FilePath + ClientFiles.TempSuffix;
        try
        {
            Directory.CreateDirectory(m_strAndroidFilePath);
            // made new, never opened through a link left at the temporary name
            using (var stream = ClientFiles.CreateTemp(temp, ownerOnly: true))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not retried: the old file stays whole and the values stay in memory
            LastError = "account.xml could not be written: " + e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // the next write replaces it
            }
        }
    }

    /// <summary>The names of the files in the save folder with that extension (every file for "").</summary>
#pragma warning disable CA1002 // the caller owns and extends the list
    public List<string> GetFileList(string extension)
#pragma warning restore CA1002
    {
        var names = new List<string>();
        try
        {
            foreach (string file in Directory.EnumerateFiles(m_strAndroidFilePath))
            {
                string name = Path.GetFileName(file);
                if (string.IsNullOrEmpty(extension) || string.Equals(Path.GetExtension(name).TrimStart('.'), extension.TrimStart('.'), StringComparison.Ordinal))
                    names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the names gathered so far
        }
        return names;
    }
}
