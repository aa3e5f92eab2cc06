/*
 * Drives a UIStage through its name-based widget operations and checks the colours, visibility,
 * texts and sizes that result. A test builds widgets under stage.Root, sets their starting values
 * and then calls InitUI, which registers them by name and records their colours; values set after
 * that call count as changes and not as originals. Later calls reach a widget by its name string,
 * while the assertions read the widget object itself. The language tests also fill the static
 * Table and switch the shared language control, so they reset that state before and after each
 * test.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

public class WidgetOperationTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Teal = new(0f, 0.5f, 0.5f, 1f);

    public enum Tween { None, Color, Alpha, Scale }

    [Theory]
    [InlineData(Tween.None, false)]
    [InlineData(Tween.Scale, false)]   // only colour and alpha tweeners own the colour
    [InlineData(Tween.Color, true)]
    [InlineData(Tween.Alpha, true)]
    public void Showing_restores_the_registered_colour_unless_a_colour_tweener_owns_it(Tween tween, bool staysRed)
    {
        using var stage = new UIStage();
        UISprite sprite = UIScene.Add<UISprite>("icon", stage.Root);
        // Set before InitUI, because the colour found at registration is the one that showing
        // brings back.
        sprite.Color = Teal;
        // The tweeners are added disabled, so these rows show that having the component decides
        // the outcome, not whether it is running.
        if (tween == Tween.Color) sprite.SceneObject.AddComponent<TweenColor>().Enabled = false;
        if (tween == Tween.Alpha) sprite.SceneObject.AddComponent<TweenAlpha>().Enabled = false;
        if (tween == Tween.Scale) sprite.SceneObject.AddComponent<TweenScale>().Enabled = false;
        stage.UI.InitUI();

        // Red is put on after registration, so the final colour tells the two outcomes apart: Teal
        // means the recorded colour came back, Red means the widget was left alone.
        stage.UI.SetColor("icon", Red, false);
        stage.UI.ActiveUI("icon", false, false);
        Assert.Equal(Red, sprite.Color);   // hiding never changes colours
        stage.UI.ActiveUI("icon", true, false);

        Assert.Equal(staysRed ? Red : Teal, sprite.Color);
    }

    [Fact]
    public void Showing_a_widget_shows_its_ancestors_and_only_its_subtree_when_asked()
    {
        using var stage = new UIStage();
        SceneObject grand = UIScene.Node("grand", stage.Root);
        SceneObject parent = UIScene.Node("parent", grand);
        UISprite w = UIScene.Add<UISprite>("w", parent);
        SceneObject child = UIScene.Add<UILabel>("child", w.SceneObject).SceneObject;
        stage.UI.InitUI();

        stage.UI.ActiveUI("w", false, true);
        // ActiveSelf reads the child's own flag. It would still be true if only the parent had
        // been switched off, so this proves that the subtree argument reached the child.
        Assert.False(child.ActiveSelf);
        // Switched off on the object itself, so the next call has a hidden ancestor to deal with.
        grand.SetActive(false);

        // With the last argument false, showing works upwards only: grand is switched on again,
        // while the child hidden above keeps its own flag off.
        stage.UI.ActiveUI("w", true, false);
        Assert.True(grand.ActiveSelf);
        Assert.True(w.SceneObject.ActiveInHierarchy);
        Assert.False(child.ActiveSelf);
        Assert.True(stage.UI.GetActiveUI("w"));
        Assert.False(stage.UI.GetActiveUI("child"));

        stage.UI.ActiveUI("w", true, true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Registration_records_the_colour_each_kind_shows()
    {
        using var stage = new UIStage();
        // A panel has an alpha here and no colour of its own, so it is recorded as white carrying
        // that alpha: (1, 1, 1, 0.4).
        UIScene.Add<UIPanel>("panel", stage.Root).Alpha = 0.4f;
        UIScene.Add<UISprite>("sprite", stage.Root).Color = Teal;
        UILabel gradient = UIScene.Add<UILabel>("gradient", stage.Root);
        // With the gradient on, the recorded colour is GradientTop.
        gradient.ApplyGradient = true;
        gradient.GradientTop = Red;
        UIScene.Add<UISlider>("slider", stage.Root);
        stage.UI.InitUI();

        Assert.Equal(new Color(1f, 1f, 1f, 0.4f), stage.UI.GetOriginalUIColor("panel"));
        Assert.Equal(Teal, stage.UI.GetOriginalUIColor("sprite"));
        Assert.Equal(Red, stage.UI.GetOriginalUIColor("gradient"));
        Assert.Equal(Color.White, stage.UI.GetOriginalUIColor("slider"));
        // No widget has this name. An unknown name answers white, the same value as a kind without
        // a recorded colour such as the slider.
        Assert.Equal(Color.White, stage.UI.GetOriginalUIColor("never"));
    }

    [Fact]
    public void Revert_gives_panels_their_alpha_and_widgets_their_colour_down_the_subtree()
    {
        using var stage = new UIStage();
        UIPanel panel = UIScene.Add<UIPanel>("panel", stage.Root);
        panel.Alpha = 0.6f;
        UISprite sprite = UIScene.Add<UISprite>("sprite", panel.SceneObject);
        sprite.Color = Teal;
        UILabel label = UIScene.Add<UILabel>("label", sprite.SceneObject);
        label.ApplyGradient = true;
        label.GradientTop = Teal;
        stage.UI.InitUI();
        // Both values are disturbed after registration, so the revert has something to undo. The
        // true in SetColor carries Red from the sprite down to the label, where it lands in the
        // gradient's top colour.
        panel.Alpha = 0.1f;
        stage.UI.SetColor("sprite", Red, true);
        Assert.Equal(Red, label.GradientTop);

        // Called on the panel alone: the sprite one level down and the label two levels down are
        // reached through the subtree argument.
        stage.UI.RevertOriginalColor("panel", true);

        Assert.Equal(0.6f, panel.Alpha);
        Assert.Equal(Teal, sprite.Color);
        Assert.Equal(Teal, label.GradientTop);
    }

    [Fact]
    public void Sprite_arrays_set_as_many_sprites_as_the_object_carries()
    {
        using var stage = new UIStage();
        SceneObject o = UIScene.Node("frame", stage.Root);
        // Two sprites sit on one object and so share the single name "frame"; the order in which
        // they are added decides which array entry each one gets.
        UISprite a = o.AddComponent<UISprite>();
        UISprite b = o.AddComponent<UISprite>();
        stage.UI.InitUI();

        // Three names meet two sprites: s1 and s2 are used in component order and s3 is dropped
        // without an error.
        stage.UI.EditUISprite("frame", "s1", "s2", "s3");

        Assert.Equal(("s1", "s2"), (a.SpriteName, b.SpriteName));
        // Reading by name answers from the first sprite on the object.
        Assert.Equal("s1", stage.UI.GetUISpriteDataName("frame"));
    }

    [Fact]
    public void Sprite_arrays_follow_a_copy_that_replaced_a_destroyed_one()
    {
        using var stage = new UIStage();
        stage.UI.InitUI();
        SceneObject first = UIScene.Loose("frame");
        first.AddComponent<UISprite>();
        // The registered name is the object's name plus the suffix: "frame" and "_0" give
        // "frame_0".
        Assert.True(stage.UI.AddDynamicUI(first.Transform, "", "_0"));
        // This edit runs while the first copy is alive. If the sprites found here were remembered
        // by name alone, the later edit would go to the destroyed copy, which had one sprite where
        // its successor has two.
        stage.UI.EditUISprite("frame_0", "s1", "s2");
        Component.Destroy(first);
        stage.Frames(1);

        SceneObject second = UIScene.Loose("frame");
        UISprite a = second.AddComponent<UISprite>();
        UISprite b = second.AddComponent<UISprite>();
        // The name was used before, yet registering it again succeeds, and from here on it must
        // lead to the second object.
        Assert.True(stage.UI.AddDynamicUI(second.Transform, "", "_0"));
        stage.UI.EditUISprite("frame_0", "t1", "t2");

        Assert.Equal(("t1", "t2"), (a.SpriteName, b.SpriteName));
    }

    [Fact]
    public void Sprite_sizes_come_from_the_atlas()
    {
        using var stage = new UIStage();
        UISprite s = UIScene.Add<UISprite>("item", stage.Root);
        s.Atlas = new Atlas("ui", "ui.png", 256, 256, [new AtlasSprite("hat", 0, 0, 64, 32, 0, 0, 0, 0)]);
        stage.UI.InitUI();

        // The sprite name is set after InitUI, so the size has to be looked up in the atlas at the
        // time of the call: "hat" is 64 by 32 inside the 256 by 256 sheet.
        s.SpriteName = "hat";
        Assert.Equal(new Vector2(64, 32), stage.UI.GetUISpriteDataSize("item"));
        // Copies the atlas size into the widget's own Width and Height; the read above does not
        // need them.
        stage.UI.EditUISpriteSizeOrigin("item");
        Assert.Equal((64, 32), (s.Width, s.Height));
        // A name the atlas lacks gives a zero size instead of an exception.
        s.SpriteName = "unknown";
        Assert.Equal(Vector2.Zero, stage.UI.GetUISpriteDataSize("item"));

        stage.UI.SetUISpriteDepth("item", 200);
        Assert.Equal(200, s.Depth);
    }

    [Fact]
    public void Labels_take_texts_and_absent_names_give_the_defaults()
    {
        using var stage = new UIStage();
        UILabel label = UIScene.Add<UILabel>("txt", stage.Root);
        UIScene.Add<UISprite>("sprite", stage.Root);
        stage.UI.InitUI();

        stage.UI.EditUILabelText("txt", "Hello");
        stage.UI.AddUILabelText("txt", " there");
        stage.UI.EditUILabelText("txt", 999);   // a code without a text: the label keeps its text
        Assert.Equal("Hello there", label.Text);
        // The code is stored although it brought no text, so the label's code and its visible text
        // can disagree.
        Assert.Equal(999, label.languageCode);
        stage.UI.EditUILabelText("txt", "Big", 40);
        Assert.Equal(40, label.FontSize);

        // This widget exists but carries no label, so a wrong kind is answered by a default and
        // not by an error.
        Assert.Equal("", stage.UI.GetUILabelText("sprite"));
        Assert.Equal(Vector3.Zero, stage.UI.GetLocalPosition("none"));
        // The default scale is one, not zero like the position.
        Assert.Equal(Vector3.One, stage.UI.GetLocalScale("none"));
        Assert.Equal(Color.White, stage.UI.GetColor("none"));
        // "txt" is registered but is a plain label, so the grid calls find no reuse grid and
        // answer 0, null and an empty string.
        Assert.Equal(0, stage.UI.UIReuseCountCell("txt"));
        Assert.Null(stage.UI.UIReuseGridGetScrollViewCell("txt", 0));
        Assert.Equal("", stage.UI.UIReuseGridGetLastPostion("txt"));
    }

    [Fact]
    public void Delayed_operations_wait_game_time_and_skip_names_gone_by_then()
    {
        using var stage = new UIStage();
        UILabel label = UIScene.Add<UILabel>("txt", stage.Root);
        UISprite badge = UIScene.Add<UISprite>("badge", stage.Root);
        UISprite gone = UIScene.Add<UISprite>("gone", stage.Root);
        badge.SceneObject.SetActive(false);
        stage.UI.InitUI();

        // The overloads that take a delay first return a routine, which is handed to StartRoutine
        // to be run.
        stage.UI.StartRoutine(stage.UI.EditUILabelText(0.5f, "txt", "later"));
        stage.UI.StartRoutine(stage.UI.ActiveUI(0.5f, "badge", true, false));
        stage.UI.StartRoutine(stage.UI.ActiveUI(0.5f, "gone", false, false));
        // Removed after its routine was started but before the delay is over. The name therefore
        // has to be looked up when the wait ends, or the sprite would still be hidden.
        stage.UI.RemoveDynamicUI("gone", false);

        stage.Frame(0.25);
        Assert.Equal("", label.Text);
        Assert.False(badge.SceneObject.ActiveSelf);
        // Two quarter-second frames only just reach the 0.5 delay. The third brings the total to
        // 0.75, so the checks do not hang on what happens exactly at the limit.
        stage.Frame(0.25);
        stage.Frame(0.25);
        Assert.Equal("later", label.Text);
        Assert.True(badge.SceneObject.ActiveSelf);
        // Still active, because the delayed hide no longer found the name.
        Assert.True(gone.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(new object[0], "")]
    [InlineData(new object[] { "p_ok_base", "(Clone)" }, "p_ok_base(Clone)")]
    [InlineData(new object[] { "item_frame_", 3 }, "item_frame_3")]
    [InlineData(new object[] { 1.5f, "|", -2 }, "1.5|-2")]
    public void SbString_joins_text_forms(object[] args, string expected)
    {
        // InitUI is not called, as joining texts needs no registered widgets. An empty argument
        // list gives an empty string, and a float prints with a point, as in "1.5|-2".
        using var stage = new UIStage();
        Assert.Equal(expected, stage.UI.SbString(args));
    }
}

/// <summary>
/// xUnit creates a new instance for each test and disposes it afterwards, so the constructor and
/// Dispose frame every single test with the same rows and language.
/// </summary>
public sealed class LanguageTextTests : IDisposable
{
    public LanguageTextTests()
    {
        // Another test may have left its recording controls in the root: start from a real one.
        Singletons.Reset();
        Table.Multilingual[100] = new Multilingual { Num = 100, Eng = "Play", Kor = "플레이" };
        // This row exists but holds no text in either language, which is a different case from a
        // code without a row.
        Table.Multilingual[101] = new Multilingual { Num = 101, Eng = "", Kor = "" };
        Table.Multilingual[102] = new Multilingual { Num = 102, Eng = "Win #[count] shows", Kor = "#[count]번 우승" };
        Table.Multilingual[103] = new Multilingual { Num = 103, Eng = "Type a message...", Kor = "메시지를 입력하세요..." };
    }

    public void Dispose()
    {
        Table.Clear();
        // The language is put back to English because the tests switch it on a control reached
        // through a singleton, which outlives the test object.
        Lang.SetDefaultLang(E_LANG.LANG_ENG);
    }

    /// <summary>
    /// A property and not a field: the control is looked up on each use, so it belongs to the
    /// singletons as they stand after the reset.
    /// </summary>
    private static CLanguageControl Lang =>
        (CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!;

    [Fact]
    public void Labels_take_their_code_texts_and_follow_a_language_switch()
    {
        using var stage = new UIStage();
        UILabel shown = UIScene.Add<UILabel>("txt_play", stage.Root);
        // The code is set before InitUI, so registration itself fills in "Play" without an edit
        // call.
        shown.languageCode = 100;
        UILabel hidden = UIScene.Add<UILabel>("txt_hidden", stage.Root);
        // Switched off before registration, to show that an inactive label still takes its code's
        // text and follows the switch.
        hidden.SceneObject.SetActive(false);
        UILabel empty = UIScene.Add<UILabel>("txt_empty", stage.Root);
        empty.Text = "keep";
        stage.UI.InitUI();
        Assert.Equal("Play", shown.Text);

        stage.UI.EditUILabelText("txt_hidden", 100);
        stage.UI.EditUILabelText("txt_empty", 101);   // no text yet: the label keeps its own
        Assert.Equal("keep", empty.Text);

        Lang.SetDefaultLang(E_LANG.LANG_KOR);
        // The labels are read again only after this call; it looks up the stored codes in the
        // language that is now set.
        stage.UI.EditLanguageText();

        Assert.Equal("플레이", shown.Text);
        Assert.Equal("플레이", hidden.Text);
        Assert.Equal("keep", empty.Text);
    }

    [Fact]
    public void Filled_texts_and_input_hints_follow_a_language_switch_until_set_anew()
    {
        using var stage = new UIStage();
        UILabel quest = UIScene.Add<UILabel>("txt_quest", stage.Root);
        UILabel level = UIScene.Add<UILabel>("txt_level", stage.Root);
        UILabel plain = UIScene.Add<UILabel>("txt_plain", stage.Root);
        UILabel typed = UIScene.Add<UILabel>("txt_input", stage.Root);
        // The input sits on the same object as its label, so "txt_input" names both.
        UIInput input = typed.SceneObject.AddComponent<UIInput>();
        input.Label = typed;
        stage.UI.InitUI();

        // Row 102 holds the token "#[count]", which becomes 3: "Win 3 shows". Token and value must
        // be kept with the label, since after the switch the Korean row is filled again to "3번
        // 우승".
        stage.UI.EditUILabelText("txt_quest", 102, "#[count]", "3");
        // Here the fill is a function applied to the looked-up text: "Play" becomes "Play 7". It
        // runs again on the Korean text after the switch, and not on the finished English one.
        stage.UI.EditUILabelText("txt_level", 100, t => t + " 7");
        stage.UI.EditUILabelText("txt_plain", 102, "#[count]", "5");
        stage.UI.EditUILabelText("txt_plain", 100);   // a plain code drops the earlier fill
        stage.UI.InputHint("txt_input", 103);
        Assert.Equal(("Win 3 shows", "Play 7"), (quest.Text, level.Text));
        // The hint is visible in the label while Value stays empty, so a hint cannot be mistaken
        // for typed text.
        Assert.Equal(("", "Type a message..."), (input.Value, typed.Text));

        Lang.SetDefaultLang(E_LANG.LANG_KOR);
        stage.UI.EditLanguageText();

        Assert.Equal(("3번 우승", "플레이 7", "플레이"), (quest.Text, level.Text, plain.Text));
        Assert.Equal("메시지를 입력하세요...", typed.Text);

        // a typed value shows over the hint; a cleared field gets no hint back from a later switch
        input.Value = "hi";
        Assert.Equal("hi", typed.Text);
        stage.UI.InputClear("txt_input");
        Lang.SetDefaultLang(E_LANG.LANG_ENG);
        stage.UI.EditLanguageText();
        Assert.Equal("", typed.Text);
        // Clearing the input does not disturb other labels: the filled quest text still follows
        // the switch back.
        Assert.Equal("Win 3 shows", quest.Text);
    }
}
