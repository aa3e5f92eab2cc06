/*
 * Builds small scenes from text layouts and compares what UISystem.HitTest finds and what
 * DrawnNames lists with the order worked out by hand. The buttons share one point, so order alone
 * decides which is hit: drawing goes from back to front, and the touch takes the last one drawn
 * that can still be hit. A frame has to run after building, since both results rest on the walk
 * made in that frame. Further tests cover large scenes, empty clip regions and the release of
 * destroyed objects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

/// <summary>
/// The one order that draws and touches: panel depth, then panel hierarchy order, then widget depth, then hierarchy
/// order. Each rule is checked with the layout built both ways round, so a comparison that always or never swaps
/// fails, and past the sizes the walk's buffers start with.
/// </summary>
public sealed class OrderRuleTests
{
    /// <summary>
    /// Besides panels and buttons, a layout may hold marks that act on a button named earlier: "-b"
    /// disables b's collider and "~a" deactivates a's whole object.
    /// </summary>
    public static TheoryData<string, string[], string> TopmostCases => new()
    {
        // layout: panels "name:depth" at the root (in hierarchy order), buttons "name@panel:depth", all on one point
        { "one depth: the later sibling", ["P:0", "a@P:3", "b@P:3"], "b" },
        { "one depth: the later sibling, swapped", ["P:0", "b@P:3", "a@P:3"], "a" },
        { "the deeper widget", ["P:0", "a@P:5", "b@P:2"], "a" },
        { "the deeper widget, swapped", ["P:0", "b@P:2", "a@P:5"], "a" },
        { "panel depth over widget depth", ["Hi:5", "Lo:1", "h@Hi:0", "l@Lo:99"], "h" },
        { "panel depth over widget depth, swapped", ["Lo:1", "Hi:5", "l@Lo:99", "h@Hi:0"], "h" },
        { "equal panel depths: the later panel", ["A:3", "B:3", "b@B:0", "a@A:9"], "b" },
        { "equal panel depths: the later panel, swapped", ["B:3", "A:3", "a@A:9", "b@B:0"], "a" },
        { "a disabled collider is passed over", ["P:0", "a@P:1", "b@P:2", "-b"], "a" },
        { "a switched-off button's object is passed over", ["P:0", "a@P:2", "b@P:1", "~a"], "b" },
    };

    [Theory]
    [MemberData(nameof(TopmostCases))]
    public void The_topmost_collider_takes_the_touch(string reason, string[] layout, string expected)
    {
        // Must come before Build, which is given no scene and reaches it through UIScene's static
        // helpers.
        var s = new UIScene();
        Dictionary<string, UIButton> buttons = Build(layout);
        s.Host.RunFrame();
        Assert.True(s.UISystem.HitTest(Vector2.Zero)?.Name == expected, $"{reason}: {s.UISystem.HitTest(Vector2.Zero)?.Name}");
        // Guards the table itself: the expected name must be one of the buttons in the layout.
        Assert.True(buttons.ContainsKey(expected), reason);
    }

    [Fact]
    public void A_collider_switched_off_since_the_last_walk_is_passed_over_at_once()
    {
        var s = new UIScene();
        Dictionary<string, UIButton> buttons = Build(["P:0", "a@P:1", "b@P:2"]);
        s.Host.RunFrame();
        // No frame runs between this change and the hit test, so the test must look at the
        // collider's present state and not trust what the last walk collected. The same goes for
        // the object deactivated below.
        buttons["b"].SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("a", s.UISystem.HitTest(Vector2.Zero)?.Name);
        buttons["a"].SceneObject.SetActive(false);
        Assert.Null(s.UISystem.HitTest(Vector2.Zero));
    }

    /// <summary>
    /// In the first case panel B (depth 1) comes before A (depth 2). Within B, b2 at 0 leads, then
    /// b1 and b3, equal at 4, in hierarchy order; within A, a2 at -1 comes before a1 at 0. Building
    /// it the other way round swaps just the tied pair b1 and b3.
    /// </summary>
    public static TheoryData<string, string[], string> DrawCases => new()
    {
        { "a later panel with several widgets", ["A:2", "B:1", "a1@A:0", "b1@B:4", "b2@B:0", "a2@A:-1", "b3@B:4"], "b2 b1 b3 a2 a1" },
        { "the same, built the other way round", ["B:1", "A:2", "b3@B:4", "a2@A:-1", "b2@B:0", "b1@B:4", "a1@A:0"], "b2 b3 b1 a2 a1" },
        { "three panels, the middle one deepest", ["A:0", "B:7", "C:0", "c1@C:1", "b1@B:0", "a1@A:5", "c2@C:0", "a2@A:5"], "a1 a2 c2 c1 b1" },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void Several_panels_draw_in_panel_order_then_widget_order(string reason, string[] layout, string expected)
    {
        var s = new UIScene();
        Build(layout);
        s.Host.RunFrame();
        Assert.True(expected == string.Join(' ', s.DrawnNames()), $"{reason}: {string.Join(' ', s.DrawnNames())}");
    }

    [Fact]
    public void Past_the_starting_sizes_every_widget_and_collider_keeps_its_place()
    {
        // 40 panels of 8 buttons: more panels, widgets and colliders than the walk starts with room for
        var s = new UIScene();
        // The fixed seed repeats the same scene on each run. Ties are certain: 40 panels share the
        // depths 0 to 5, and 8 buttons in a panel share the seven depths -3 to 3, as Next leaves
        // out its upper bound.
        var rnd = new Random(7);
        var all = new List<(string Name, int PanelDepth, int Panel, int Depth, int Order)>();
        var buttons = new List<UIButton>();
        for (int p = 0; p < 40; p++)
        {
            int panelDepth = rnd.Next(0, 6);
            var panel = UIScene.Panel($"P{p}", panelDepth);
            for (int w = 0; w < 8; w++)
            {
                int depth = rnd.Next(-3, 4);
                buttons.Add(UIScene.Button($"p{p}w{w}", panel.SceneObject, depth));
                // The count before adding serves as the creation order, which settles ties in
                // widget depth.
                all.Add(($"p{p}w{w}", panelDepth, p, depth, all.Count));
            }
        }

        s.Host.RunFrame();
        // States the drawing rule a second time as a plain sort, independent of the walk under
        // test.
        var expected = all.OrderBy(e => e.PanelDepth).ThenBy(e => e.Panel).ThenBy(e => e.Depth).ThenBy(e => e.Order).Select(e => e.Name).ToList();
        Assert.Equal(expected, s.DrawnNames());

        // the touch goes to the topmost; switching it off hands the touch to the next one down, to the last
        var byName = buttons.ToDictionary(b => b.Name);
        // Runs from the last drawn to the first, so all 320 places are checked for touch too, not
        // just the top one.
        for (int i = expected.Count - 1; i >= 0; i--)
        {
            Assert.Equal(expected[i], s.UISystem.HitTest(Vector2.Zero)?.Name);
            byName[expected[i]].SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
            s.Host.RunFrame();
        }

        Assert.Null(s.UISystem.HitTest(Vector2.Zero));
    }

    /// <summary>
    /// Panel "list" is the deeper one, so "cell" would win both checks if an empty region counted
    /// as no clipping. The touch at the origin is also where the region lies, which must not count
    /// as inside.
    /// </summary>
    [Fact]
    public void A_panel_clipped_to_nothing_is_neither_drawn_nor_touched()
    {
        var s = new UIScene();
        var back = UIScene.Panel("back", 0);
        UIScene.Button("under", back.SceneObject);
        var list = UIScene.Panel("list", 4);
        list.Clipping = true;
        list.ClipRegion = new Vector4(0, 0, 0, 0);
        UIScene.Button("cell", list.SceneObject);
        s.Host.RunFrame();
        Assert.Equal(["under"], s.DrawnNames());
        Assert.Equal("under", s.UISystem.HitTest(Vector2.Zero)?.Name);
    }

    [Fact]
    public void What_the_last_frame_walked_is_let_go_once_it_is_gone()
    {
        var s = new UIScene();
        var panel = UIScene.Panel("keep", 0);
        UIScene.Button("stays", panel.SceneObject);
        // 300 buttons on 30 panels swell the walk's buffers, then vanish; the smaller frame that
        // follows must not leave old references in the unused part.
        List<WeakReference> gone = AddAndDestroy(s, 300);
        s.Host.RunFrame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims objects that the first one left to their finalizers.
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
        Assert.Equal(["stays"], s.DrawnNames());
    }

    // its own frame, so no local of the test holds the objects
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> AddAndDestroy(UIScene s, int count)
    {
        // Weak references let the caller ask whether an object lives without keeping it alive.
        var refs = new List<WeakReference>();
        var panels = new List<UIPanel>();
        // The count has to be a multiple of 10: with 305, 30 panels would still make 300 buttons
        // and the check on the drawn names would fail.
        for (int p = 0; p < count / 10; p++)
        {
            var panel = UIScene.Panel($"gone{p}", 1);
            panels.Add(panel);
            refs.Add(new WeakReference(panel));
            for (int w = 0; w < 10; w++)
            {
                var b = UIScene.Button($"g{p}_{w}", panel.SceneObject);
                refs.Add(new WeakReference(b.SceneObject.GetComponent<BoxCollider>()));
                refs.Add(new WeakReference(b.SceneObject.GetComponent<UISprite>()));
            }
        }

        s.Host.RunFrame();
        // The extra one is the caller's own button, "stays". This also proves that the walk really
        // held the objects before they were destroyed.
        Assert.Equal(count + 1, s.DrawnNames().Count);
        foreach (var p in panels) EngineObject.Destroy(p.SceneObject);
        s.Host.RunFrame();
        return refs;
    }

    /// <summary>
    /// Handles items in order, so a panel must stand before its buttons and a button before its
    /// marks; otherwise the dictionary lookup throws. For example "b@P:3" splits at the colon into
    /// "b@P" and 3, then at the @ into button b and panel P.
    /// </summary>
    private static Dictionary<string, UIButton> Build(string[] layout)
    {
        var panels = new Dictionary<string, UIPanel>();
        var buttons = new Dictionary<string, UIButton>();
        foreach (var item in layout)
        {
            // Looks at the first character alone, so a negative depth as in "a2@A:-1" is still
            // read as a button; names can't begin with either sign.
            if (item[0] is '-' or '~')
            {
                var b = buttons[item[1..]];
                if (item[0] == '-') b.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
                else b.SceneObject.SetActive(false);
                continue;
            }

            var parts = item.Split(':');
            if (!parts[0].Contains('@'))
            {
                panels[parts[0]] = UIScene.Panel(parts[0], int.Parse(parts[1]));
                continue;
            }

            var np = parts[0].Split('@');
            buttons[np[0]] = UIScene.Button(np[0], panels[np[1]].SceneObject, int.Parse(parts[1]));
        }

        return buttons;
    }
}
