using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Velmora.Client;

/// <summary>
/// Root screen of "Patch", the first scene: creates the client root, the local player, reads the settings
/// and the built-in texts, and moves on to "Title" through "Loading".
/// </summary>
public sealed class CPatchUI : CUI
{
    // The start-up has no client root to update yet: it runs its own frame and takes no back key.
    protected override void OnCreate()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
        CClient client = CSingleton<CClient>.Instance;
        SetScreen(client.Control(CI_SOUND_CONTROL));
        SetScreen(client.Control(CI_DATA_CONTROL));
        m_strThisScene = CDefine.SCENE_PATCH;
        InitUI();
    }

    protected override void OnStart()
    {
        CClient client = CSingleton<CClient>.Instance;
        client.CreateMyUser();
        CSingleton<CFileControl>.Instance.LoadAccount();
        SetScreen(client.Control(CI_OPTION_CONTROL));
        ApplySoundSwitches(client);
        CSingletonMono<TableLoad>.newInstance.LoadBuiltInString();
        // The splash's status line waits for the player's language (read from the settings just now) and the texts.
        EditLanguageText();
        // Until the game has a title screen the splash stays; a switch to a scene that is not there would
        // leave the player on the loading screen.
        if (EngineRuntime.Current.Scenes.Exists(CDefine.SCENE_TITLE)) StartRoutine(LoadSceneAsync(CDefine.SCENE_TITLE, 0f));
        else UIEngine.Warn("no \"Title\" scene: the start-up stays on \"Patch\"");
    }

    // The client root's update does not run in "Patch": only the sound control and the widget effects.
    protected override void OnFrame()
    {
        CSingleton<CClient>.Instance.Control(CI_SOUND_CONTROL)?.Update();
        UpdateUI();
    }

    private void SetScreen(CControl? control)
    {
        if (control is not null) control.pUI = this;
    }

    /// <summary>The option control's music and effects switches, as just read from the settings file.</summary>
    private static void ApplySoundSwitches(CClient client)
    {
        if (client.TryControl<COptionControl>() is not COptionControl option) return;
        option.SetSound();
        option.SetFX();
    }
}
