using Velmora.Client;
using static Velmora.Client.CControl.EControlID;

namespace EndToEnd;

/// <summary>
/// Every shared popup over the loading screen in a short, a long and a right-to-left language, kept as
/// pictures in the artifacts folder when a window can open (the suite runs under a virtual display).
/// </summary>
public sealed class PopupPictureTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(E_LANG.LANG_ENG)]
    [InlineData(E_LANG.LANG_DEU)]
    [InlineData(E_LANG.LANG_ARE)]
    public void Each_shared_popup_over_the_loading_screen(E_LANG lang)
    {
        rig.Step("hold the loading screen", () =>
        {
            rig.Boot();
            rig.WaitForScene(CDefine.SCENE_LOADING, 60);
            // the next scene never finishes loading, so the loading screen stays for the pictures
            rig.Runtime.Scenes.LoadFrames = int.MaxValue;
            rig.Wait(0.5);
        });
        CUI ui = rig.Screen!;
        var language = (CLanguageControl)CSingleton<CClient>.Instance.Control(CI_LANG_CONTROL)!;
        language.SetDefaultLang(lang);
        ui.EditLanguageText();
        CGlobalUI global = CSingleton<CGlobalUI>.Instance;
        string Text(int code) => language.GetText(code);

        var shots = new (string Name, string Popup, Action Open)[]
        {
            ("loading", CUI.LoadingPopupName, () => global.PopupSetLoading()),
            ("ok", "p_ok_base(Clone)", () => global.PopupSetOk(Text(10258), null, nameof(CUI.TimeoutClose), ui)),
            ("question", "p_no_base(Clone)", () =>
            {
                CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.QuestionTemplate, ui);
                ui.EditUILabelText("txt_no_base", Text(10140));
            }),
            ("empty", "p_empty_base(Clone)", () => global.PopupSetEmpty(Text(10225), ui)),
            ("timeout", CUI.TimeoutPopupName, ui.PopupTimeoutLoading),
        };
        foreach (var (name, popup, open) in shots)
        {
            rig.Step("popup " + name, () =>
            {
                open();
                rig.Wait(0.3);
                Assert.NotNull(ui.GetUI(popup));
                rig.KeepScreen($"popup-{name}-{CLanguageControl.LangCodeOf(lang)}");
                ui.RemovePopupUI(popup, true);
                Assert.Empty(ui.lstPopupUI);
            });
        }
    }
}
