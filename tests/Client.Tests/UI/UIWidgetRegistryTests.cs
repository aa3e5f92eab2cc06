/*
 * Checks the registry through which a screen finds its widgets by object name. Tests build a small
 * tree under _root with Node and Add, register it one by one or with RegisterAll, and then look
 * names up, add copies or remove subtrees. Besides the main entries, the registry keeps buttons,
 * sounds, sprites per object and a record of each widget's first look, and it remembers the last
 * thing found. Several tests therefore do a lookup before the change they are about, so that a
 * stale remembered result would show.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.UI;

/// <summary>The widget registry on its own: registration rules, template copies, removal, lookups and teardown.</summary>
public class UIWidgetRegistryTests
{
    private readonly HeadlessHost _host = new();
    private readonly UIWidgetRegistry _registry = new();
    private readonly SceneObject _root = new("UIRoot");

    /// <summary>
    /// Passing false keeps the local position, rotation and scale as they are instead of holding
    /// the object in place in the world.
    /// </summary>
    private static SceneObject Node(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static T Add<T>(string name, SceneObject parent) where T : Component, new() => Node(name, parent).AddComponent<T>();

    [Fact]
    public void Register_lets_only_a_plain_node_give_way_and_keeps_the_lookup_cache_on_the_new_entry()
    {
        SceneObject nodeOnly = Node("a", _root);
        Assert.True(_registry.Register(nodeOnly.Transform, "a"));
        Assert.Same(nodeOnly.Transform, _registry.Get("a"));   // now the cached last-found

        // The three objects share the name "a". The label replaces the bare transform, but the
        // sprite is refused because a real widget already holds the name.
        UILabel label = Add<UILabel>("a", _root);
        UISprite sprite = Add<UISprite>("a", _root);
        Assert.True(_registry.Register(label, "a"));
        Assert.False(_registry.Register(sprite, "a"));
        Assert.False(_registry.Register(Add<UIButton>("b", _root), "b"));   // not a registrable kind

        Assert.Same(label, _registry.Get("a"));
        // The earlier Get had remembered the transform; it must now be the label, or the next
        // lookup of "a" would return the replaced entry.
        Assert.Same(label, _registry.LastComponent);
        Assert.Null(_registry.Get("b"));
    }

    [Fact]
    public void The_full_walk_enters_texts_sounds_and_buttons_and_the_plain_walk_only_widgets()
    {
        SceneObject twoD = Node("2d", _root);
        UIButton firstButton = Add<UIButton>("btn", twoD);
        // Where names repeat, the first button and the first sound found by the walk keep the
        // name; the later ones are passed over.
        Add<UIButton>("btn", twoD);
        SoundSource firstSound = Add<SoundSource>("snd", twoD);
        Add<SoundSource>("snd", twoD);
        SceneObject threeD = Node("3d", _root);
        Add<UIButton>("btn3d", threeD);
        Add<UISprite>("model", threeD);

        // The full walk is the one that records buttons and sounds. The plain walk below must
        // leave "btn3d" out of the buttons but still register its object and the sprite.
        _registry.RegisterAll(twoD, full: true);
        _registry.RegisterAll(threeD, full: false);

        Assert.Same(firstButton, _registry.GetButton("btn"));
        Assert.Same(firstSound, _registry.GetSoundSource("snd"));
        Assert.Null(_registry.GetButton("btn3d"));
        Assert.NotNull(_registry.Get("model"));
        Assert.NotNull(_registry.Get("btn3d"));   // its node is still a registrable kind
    }

    [Fact]
    public void The_record_at_registration_takes_each_kinds_own_colour()
    {
        UIPanel panel = Add<UIPanel>("panel", _root);
        // A panel has no colour of its own, so its record is white with this alpha.
        panel.Alpha = 0.4f;
        UILabel gradient = Add<UILabel>("gradient", _root);
        gradient.ApplyGradient = true;
        gradient.GradientTop = new Color(0.1f, 0.2f, 0.3f, 1f);
        // Black must not be recorded: with a gradient on, the top gradient colour is taken
        // instead.
        gradient.Color = Color.Black;
        UISprite sprite = Add<UISprite>("sprite", _root);
        sprite.Color = new Color(1f, 0f, 0f, 0.5f);
        sprite.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
        Add<UIGrid>("grid", _root);

        _registry.RegisterAll(_root, full: false);

        Assert.Equal(new Color(1f, 1f, 1f, 0.4f), _registry.OriginalColor("panel"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), _registry.OriginalColor("gradient"));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), _registry.OriginalColor("sprite"));
        // A kind without a colour and a name that was never registered both give white, so white
        // does not tell whether a name is known.
        Assert.Equal(Color.White, _registry.OriginalColor("grid"));
        Assert.Equal(Color.White, _registry.OriginalColor("never"));
        Assert.Equal(new Vector3(3f, 4f, 0f), _registry.OriginalInfo("sprite")!.v3Position);
    }

    [Fact]
    public void A_copy_takes_its_suffixed_names_and_hangs_under_its_parent_and_a_second_copy_is_refused()
    {
        UISprite anchor = Add<UISprite>("Anchor", _root);
        _registry.RegisterAll(_root, full: true);
        var copy = new SceneObject("row");
        // Position and scale are set away from their defaults, so the zero and one expected below
        // show that AddDynamic resets them when it hangs the copy under its parent.
        copy.Transform.LocalPosition = new Vector3(50f, 60f, 0f);
        copy.Transform.LocalScale = new Vector3(2f);
        Add<UIButton>("btn", copy);

        // The suffix goes on the copy's root and on the objects below it before they are
        // registered, so "btn" is found as "btn_3".
        Assert.True(_registry.AddDynamic(copy.Transform, "Anchor", "_3"));

        Assert.Equal("row_3", copy.Name);
        Assert.Same(copy.Transform, _registry.Get("row_3"));
        Assert.NotNull(_registry.GetButton("btn_3"));
        Assert.Same(anchor.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);

        var second = new SceneObject("row");
        // The name "row_3" is taken, so the second copy is not only refused but destroyed. A
        // caller that gets false must not go on using the object it passed in.
        Assert.False(_registry.AddDynamic(second.Transform, "Anchor", "_3"));
        _host.RunFrame();
        Assert.False(second.IsAlive());
        Assert.Same(copy.Transform, _registry.Get("row_3"));
    }

    [Fact]
    public void Removing_drops_the_subtree_its_sprites_and_the_cached_lookups_but_not_a_namesake_elsewhere()
    {
        SceneObject popup = Node("popup", _root);
        Add<UIButton>("btn_close", popup);
        UISprite inside = Add<UISprite>("icon", popup);
        // Shares its name with the button in the popup but lies outside it. The main entry for
        // "btn_close" is this sprite, while the button entry belongs to the popup, so the removal
        // has to go by object and not by name alone.
        UISprite namesake = Add<UISprite>("btn_close", _root);
        _registry.RegisterAll(_root, full: true);
        // These three lookups fill the sprite cache and the remembered button and component with
        // things from the popup, so the removal has something stale to clear.
        Assert.Equal([inside], _registry.SpritesOn("icon"));
        Assert.NotNull(_registry.GetButton("btn_close"));
        Assert.NotNull(_registry.Get("popup"));

        Assert.True(_registry.Remove("popup", bDestroy: true));

        // Checked before any further Get, because a lookup can itself change what is remembered.
        Assert.Null(_registry.LastComponent);
        Assert.Null(_registry.LastButton);
        Assert.Null(_registry.Get("popup"));
        Assert.Null(_registry.Get("icon"));
        Assert.Null(_registry.GetButton("btn_close"));
        Assert.False(_registry.Sprites.ContainsKey("icon"));
        Assert.Null(_registry.OriginalInfo("icon"));
        // the button's name is also a sprite outside the popup: that entry stays
        Assert.Same(namesake, _registry.Get("btn_close"));
        _host.RunFrame();
        Assert.False(popup.IsAlive());
        // The name is no longer registered, so a second removal reports false, the same as for a
        // name that never was.
        Assert.False(_registry.Remove("popup", true));
        Assert.False(_registry.Remove("never", true));
    }

    [Fact]
    public void Removing_without_destroying_leaves_the_objects_in_the_scene()
    {
        SceneObject popup = Node("popup", _root);
        Add<UISprite>("icon", popup);
        _registry.RegisterAll(_root, full: false);

        Assert.True(_registry.Remove("popup", bDestroy: false));
        _host.RunFrame();

        // The registry forgets the whole subtree, but the objects live on, and ending them is then
        // up to the caller.
        Assert.True(popup.IsAlive());
        Assert.Null(_registry.Get("icon"));
    }

    [Fact]
    public void Sprites_of_an_object_are_taken_once_and_again_after_one_of_them_is_gone()
    {
        SceneObject o = Node("stars", _root);
        UISprite a = o.AddComponent<UISprite>();
        UISprite b = o.AddComponent<UISprite>();
        _registry.RegisterAll(_root, full: false);
        Assert.Equal([a, b], _registry.SpritesOn("stars"));

        // A sprite added later is not noticed while all the cached ones are alive. Once b is dead
        // the list is collected again, and only then does c appear.
        UISprite c = o.AddComponent<UISprite>();
        Assert.Equal([a, b], _registry.SpritesOn("stars"));   // kept, not looked up again
        // Only the component is destroyed; the object and its sprite a stay.
        Component.Destroy(b);
        _host.RunFrame();

        Assert.Equal([a, c], _registry.SpritesOn("stars"));
        Assert.Null(_registry.SpritesOn("never"));
    }

    [Fact]
    public void The_cached_lookup_never_hands_out_a_destroyed_widget()
    {
        UISprite first = Add<UISprite>("badge", _root);
        _registry.RegisterAll(_root, full: false);
        // Makes the sprite the remembered result, so the lookup after its destruction has to check
        // that it is still alive and not just that the name matches.
        Assert.Same(first, _registry.Get("badge"));
        Component.Destroy(first.SceneObject);
        _host.RunFrame();
        Assert.Null(_registry.Get("badge"));

        UISprite second = Add<UISprite>("badge", _root);
        // A live sprite would keep the name and make this return false, as the first test shows.
        Assert.True(_registry.Register(second, "badge"));   // a destroyed entry gives way too
        Assert.Same(second, _registry.Get("badge"));
    }

    [Fact]
    public void After_release_every_lookup_misses_and_nothing_registers_but_the_sprite_cache_stays()
    {
        UISprite sprite = Add<UISprite>("s", _root);
        Add<UIButton>("b", _root);
        Add<SoundSource>("m", _root);
        _registry.RegisterAll(_root, full: true);
        // Fills the sprite cache while the registry still works; this is the one result that can
        // be read after the release.
        _registry.SpritesOn("s");
        // Each of these lookups sets one remembered result, so the nulls checked after the release
        // come from clearing and not from never having been set.
        Assert.NotNull(_registry.Get("s"));
        Assert.NotNull(_registry.GetButton("b"));
        Assert.NotNull(_registry.GetSoundSource("m"));

        _registry.Release();

        Assert.True(_registry.Released);
        Assert.Null(_registry.Get("s"));
        Assert.Null(_registry.GetButton("b"));
        Assert.Null(_registry.GetSoundSource("m"));
        Assert.Null(_registry.LastComponent);
        Assert.Null(_registry.LastButton);
        Assert.Null(_registry.LastSoundSource);
        Assert.Equal(Color.White, _registry.OriginalColor("s"));
        // A released registry refuses by returning false, so late calls to register, copy or
        // remove do not throw.
        Assert.False(_registry.Register(sprite, "s"));
        Assert.False(_registry.AddDynamic(new SceneObject("copy").Transform, "s", ""));
        Assert.False(_registry.Remove("s", true));
        Assert.Equal([sprite], _registry.SpritesOn("s"));
    }
}
