using System.Collections;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>What the screen base reads of the engine and of the other controls, in one place.</summary>
internal static class UIEngine
{
    public static float GameTime => Time.GameTime;

    public static float ScreenWidth => Screen.Width;

    public static float ScreenHeight => Screen.Height;

    public static void SetTimeScale(float value) => Time.TimeScale = value;

    public static SceneObject? FindActive(string name) => SceneObject.Find(name);

    public static void UnloadUnusedAssetsAndCollect()
    {
        EngineRuntime rt = EngineRuntime.Current;
        rt.UnloadUnusedAssets();
        rt.CollectGarbage();
    }

    public static IEnumerator WaitSeconds(float seconds)
    {
        yield return new WaitSeconds(seconds);
    }

    /// <summary>The text of a text code in the current language; "" without a row.</summary>
    public static string Text(int code) =>
        TryControl<CLanguageControl>() is CLanguageControl lang ? lang.GetText(code) : "";

    /// <summary>The player's effects switch.</summary>
    public static bool EffectsOn => TryControl<COptionControl>() is not COptionControl option || option.eFx == E_FX.FX_ON;

    /// <summary>Reports a problem through the engine, once per text.</summary>
    public static void Warn(string text) => EngineRuntime.CurrentOrNull?.ReportOnce(text);

    public static CControl? Control(CControl.EControlID id) => CSingleton<CClient>.Instance.Control(id);

    public static T? TryControl<T>() where T : CControl => CSingleton<CClient>.Instance.TryControl<T>();

    /// <summary>The control of that type; a root without one fails here, naming it.</summary>
    public static T Control<T>() where T : CControl => CSingleton<CClient>.Instance.Control<T>();
}
