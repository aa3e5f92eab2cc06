namespace Velmora.Client;

/// <summary>The music switch.</summary>
public enum E_SOUND
{
    SOUND_ON = 0,
    SOUND_OFF = 1,
    MAX_SOUND = 2,
}

/// <summary>The effects switch.</summary>
public enum E_FX
{
    FX_ON = 0,
    FX_OFF = 1,
    MAX_FX = 2,
}

/// <summary>Control 3: music and effect switches and volumes, chosen music, chat switch, review-prompt state.</summary>
public sealed class COptionControl : CControl
{
    public COptionControl(EControlID id, float period) : base(id, period)
    {
    }

    public E_SOUND eSound { get; set; } = E_SOUND.SOUND_ON;

    public E_FX eFx { get; set; } = E_FX.FX_ON;

    /// <summary>Music volume, 0 to 1.</summary>
    public float fBGMVolume { get; set; } = 0.5f;

    /// <summary>Effects volume, 0 to 1.</summary>
    public float fFXVolume { get; set; } = 1f;

    /// <summary>The music the player chose; "" for none.</summary>
    public string strBgmSelect { get; set; } = "";

    public string strLanguageCode { get; set; } = "en";

    public bool bAccountTerm { get; set; }

    public bool bDefaultLanguage { get; set; }

    /// <summary>Chat shown in the dress room.</summary>
    public bool bChatEnable { get; set; } = true;

    /// <summary>A show has returned to the lobby in this run.</summary>
    public bool bFirstPlay { get; set; }

    /// <summary>The review prompt was answered for good.</summary>
    public bool bReviewFlag { get; set; }

    /// <summary>Day of the last review prompt, as yyyyMMdd.</summary>
    public int iReviewDate { get; set; } = 19700101;

    private CSoundControl? Sound => TryControl<CSoundControl>() ?? CSingleton<CClient>.Instance.TryControl<CSoundControl>();

    /// <summary>Applies both volumes to the sound sources.</summary>
    public void InitVolume()
    {
        Sound?.BGMVolume(fBGMVolume);
        Sound?.FXVolume(fFXVolume);
    }

    /// <summary>Applies the music switch: off mutes the music without stopping it.</summary>
    public void SetSound() => Sound?.BGMMute(eSound != E_SOUND.SOUND_ON);

    /// <summary>Applies the effects switch.</summary>
    public void SetFX() => Sound?.FXMute(eFx != E_FX.FX_ON);

    public void SetBGMVolume(float fVolume)
    {
        fBGMVolume = fVolume;
        Sound?.BGMVolume(fVolume);
    }

    public void SetFXVolume(float fVolume)
    {
        fFXVolume = fVolume;
        Sound?.FXVolume(fVolume);
    }

    public bool GetBGMSoundOn() => eSound == E_SOUND.SOUND_ON;

    public bool GetFXSoundOn() => eFx == E_FX.FX_ON;

    public override void OnLoadControl() => InitVolume();
}
