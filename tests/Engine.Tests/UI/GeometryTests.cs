/*
 * Checks the arithmetic beneath the UI against numbers worked out by hand: the pieces a sprite is
 * cut into, the rectangle a pivot gives, the size of a text, and the sizes labels and sprites take
 * from their content. The sprite tests pass a nine-piece buffer to Geometry.BuildSprite and read
 * back as many pieces as it returns; summing their areas makes a gap or an overlap shift the
 * total. The label tests rest on the approximate measurer, so their expected sizes follow from the
 * same multiples of the font size as MeasureCases.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class GeometryTests
{
    /// <summary>
    /// A 100 by 100 square centred on the origin, so a fill amount times 10000 is the expected
    /// area.
    /// </summary>
    private static readonly ClipRect Rect = new(-50, -50, 50, 50);
    private static readonly ClipRect UV = new(0, 0, 1, 1);

    /// <summary>
    /// The partial radial amounts put the sweep's edge on a multiple of 45 degrees, where a square
    /// divides into equal parts: 0.125 of a full turn is one eighth, 1250 of 10000. An amount in
    /// between would cover a different share of the area. Amounts 0 and 1 check the empty and the
    /// whole shape.
    /// </summary>
    public static TheoryData<FillDirection, float, bool> FillCases => new()
    {
        { FillDirection.Horizontal, 0.3f, false },
        { FillDirection.Horizontal, 0.3f, true },
        { FillDirection.Vertical, 0.75f, false },
        { FillDirection.Radial360, 0.125f, false },
        { FillDirection.Radial360, 0.625f, false },
        { FillDirection.Radial360, 0.375f, true },
        { FillDirection.Radial180, 0.5f, false },
        { FillDirection.Radial90, 0.5f, false },
        { FillDirection.Radial360, 0f, false },
        { FillDirection.Radial360, 1f, true },
        { FillDirection.Radial180, 1f, false },
        { FillDirection.Radial90, 1f, true },
        { FillDirection.Vertical, 0f, true },
        { FillDirection.Horizontal, 1f, true },
    };

    /// <summary>
    /// Inverting leaves the expected area unchanged, so these cases check how much is covered and
    /// not which side.
    /// </summary>
    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_sprite_covers_its_fill_amount_of_the_rectangle(FillDirection fill, float amount, bool invert)
    {
        Span<Geometry.Piece> pieces = new Geometry.Piece[9];
        int n = Geometry.BuildSprite(pieces, Rect, UV, SpriteType.Filled, 0, 0, 0, 0, 100, 100, fill, amount, invert);
        float area = 0;
        // Stops at n, because the buffer has room for nine pieces and a fill may use fewer.
        for (int i = 0; i < n; i++) area += Geometry.Area(pieces[i]);
        // a radial fill sweeps by angle: its area matches the amount at the corner directions (eighths)
        Assert.Equal(10000f * amount, area, 0);
    }

    [Fact]
    public void A_horizontal_fill_maps_the_texture_with_the_shape()
    {
        Span<Geometry.Piece> pieces = new Geometry.Piece[9];
        Geometry.BuildSprite(pieces, Rect, new ClipRect(0.5f, 0.25f, 1f, 0.75f), SpriteType.Filled, 0, 0, 0, 0, 100, 100, FillDirection.Horizontal, 0.5f, false);
        // Half of the width from -50 ends at x = 0, while the full height up to 50 stays.
        Assert.Equal(new Vector2(0f, 50f), pieces[0].V2);
        // The texture is cut in the same proportion: 0.5 + 0.5 * 0.5 = 0.75 across. Down the
        // texture the direction is reversed, so the top corner at y = 50 takes the smaller value
        // 0.25 and UV0 below takes 0.75.
        Assert.Equal(new Vector2(0.75f, 0.25f), pieces[0].UV2);
        Assert.Equal(new Vector2(0.5f, 0.75f), pieces[0].UV0);
    }

    public static TheoryData<float, float, int, float> SliceCases => new()
    {
        // widget width and height, expected pieces, expected width of the left column
        { 200f, 100f, 9, 10f },
        { 200f, 20f, 6, 10f },   // no middle row when the height is only the two borders
        { 10f, 100f, 6, 5f },    // borders shrink to fit a narrow widget; no middle column
    };

    /// <summary>
    /// The borders are 10 on a 60-pixel picture. At 10 wide the two side borders would need 20, so
    /// both are halved to 5, the middle column has no width left, and 2 columns by 3 rows give 6
    /// pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(SliceCases))]
    public void A_sliced_sprite_keeps_its_borders(float w, float h, int count, float leftWidth)
    {
        Span<Geometry.Piece> pieces = new Geometry.Piece[9];
        int n = Geometry.BuildSprite(pieces, new ClipRect(0, 0, w, h), UV, SpriteType.Sliced, 10, 10, 10, 10, 60, 60, default, 1, false);
        Assert.Equal(count, n);
        // Relies on the first piece belonging to the left column.
        Assert.Equal(leftWidth, pieces[0].V2.X - pieces[0].V0.X, 3);
        // The texture share of the border stays 10 of 60 even where the drawn column has shrunk to
        // 5: the border is squeezed, not cropped.
        Assert.Equal(10f / 60f, pieces[0].UV2.X, 4);
        float area = 0;
        for (int i = 0; i < n; i++) area += Geometry.Area(pieces[i]);
        Assert.Equal(w * h, area, 1);
    }

    /// <summary>
    /// The pivot sits at the origin and y grows upwards, so a top-left pivot puts a 40-high
    /// rectangle between y = -40 and 0.
    /// </summary>
    [Theory]
    [InlineData(Pivot.Center, -50, -20)]
    [InlineData(Pivot.TopLeft, 0, -40)]
    [InlineData(Pivot.BottomRight, -100, 0)]
    public void The_pivot_places_the_rectangle(Pivot pivot, float minX, float minY) =>
        Assert.Equal(new ClipRect(minX, minY, minX + 100, minY + 40), Geometry.LocalRect(100, 40, pivot));

    /// <summary>
    /// Latin letters, and the space, count half the font size and Hangul the full size, so "Hello"
    /// at 20 is 5 * 10 = 50 wide. The width is that of the longest line and the height is lines
    /// times size. A maximum width of 0 means no wrapping. The space at a wrap is not counted:
    /// "aaaa bbbb" gives two lines of 20.
    /// </summary>
    public static TheoryData<string, int, float, Vector2> MeasureCases => new()
    {
        { "", 20, 0, Vector2.Zero },
        { "Hello", 20, 0, new Vector2(50, 20) },
        { "안녕", 20, 0, new Vector2(40, 20) },
        { "ab\ncdef", 10, 0, new Vector2(20, 20) },
        { "aaaa bbbb", 10, 30, new Vector2(20, 20) },   // wraps at the space
        { "aaaaaaaa", 10, 30, new Vector2(30, 20) },    // a long word breaks inside
    };

    [Theory]
    [MemberData(nameof(MeasureCases))]
    public void The_approximate_metric_is_deterministic(string text, int size, float maxWidth, Vector2 expected) =>
        Assert.Equal(expected, ApproximateTextMeasurer.Instance.Measure(text, size, maxWidth, 0));

    [Fact]
    public void Labels_measure_their_printed_size_and_take_their_natural_size()
    {
        var s = new UIScene();
        var l = UIScene.Node("txt", UIScene.Panel("p", 0).SceneObject).AddComponent<UILabel>();
        l.Width = 60;
        l.Height = 100;
        l.FontSize = 10;
        l.Text = "aaaa bbbb";
        // Nine characters of 5 make 45, which fits the width of 60 on one line.
        Assert.Equal(new Vector2(45, 10), l.PrintedSize);
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Height = 10;
        l.Width = 30;
        // At size 10 a width of 30 forces two lines, 20 high, which the height of 10 can't hold.
        Assert.True(l.PrintedFontSize < 10);
        // The natural size comes from the chosen font size, not the shrunken one, and without
        // wrapping, so the box returns to 45 by 10.
        l.MakePixelPerfect();
        Assert.Equal((45, 10), (l.Width, l.Height));
        l.Overflow = LabelOverflow.ResizeFreely;
        l.Text = "abc";
        Assert.Equal((15, 10), (l.Width, l.Height));
        l.Overflow = LabelOverflow.ResizeHeight;
        l.Text = "aaaa bbbb";
        // With the width held at 25 the text wraps into two lines and the height follows to 20.
        l.Width = 25;
        Assert.Equal(20, l.Height);
        // Spacing goes between lines and not after the last: 10 + 4 + 10 = 24.
        l.SpacingY = 4;
        Assert.Equal(24, l.Height);
    }

    /// <summary>
    /// The search for a fitting size must not step down one size at a time, which from int.MaxValue
    /// would practically never end. The three starts must give the same answer within the same
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1 << 20)]
    [InlineData(60)]
    public void A_label_shrinking_from_any_font_size_measures_a_bounded_number_of_times(int fontSize)
    {
        var s = new UIScene();
        var counting = new CountingMeasurer();
        s.UISystem.TextMeasurer = counting;
        var l = UIScene.Node("txt", UIScene.Panel("p", 0).SceneObject).AddComponent<UILabel>();
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Width = 200;
        l.Height = 40;
        l.Text = "Welcome back to the runway";
        l.FontSize = fontSize;
        // Setting the properties may already have measured the text; the reset limits the count to
        // the read that follows.
        counting.Calls = 0;
        int printed = l.PrintedFontSize;
        // Size 21 is too large because its two lines need 42 of the 40 available.
        Assert.True(counting.Calls < 200, $"{counting.Calls} measures for one label");
        // the largest size that fits: at 20 the text wraps onto two lines of 20, "Welcome back to the" 190 wide
        Assert.Equal(20, printed);
        Assert.True(l.PrintedSize.Y <= 40 && l.PrintedSize.X <= 200);
        l.Overflow = LabelOverflow.ResizeFreely;
        // From int.MaxValue the unwrapped text is far wider than an int can hold; a conversion
        // that wraps round would show up as a negative size.
        Assert.True(l.Width >= 0 && l.Height >= 0);
    }

    /// <summary>
    /// Passes each request on unchanged, so the label lays out exactly as with the approximate
    /// measurer while the requests are counted.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;

        public Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY)
        {
            Calls++;
            return ApproximateTextMeasurer.Instance.Measure(text, fontSize, maxWidth, spacingY);
        }
    }

    [Fact]
    public void A_sprite_knows_its_atlas_size_and_takes_it_as_natural_size()
    {
        var s = new UIScene();
        var sp = UIScene.Sprite("img", UIScene.Panel("p", 0).SceneObject, sprite: "frame");
        Assert.Equal(new Vector2(60, 60), sp.NaturalSize);
        sp.MakePixelPerfect();
        Assert.Equal((60, 60), (sp.Width, sp.Height));
        // A name the atlas lacks gives no sprite and a zero natural size, with no exception.
        sp.SpriteName = "nope";
        Assert.Null(sp.GetAtlasSprite());
        Assert.Equal(Vector2.Zero, sp.NaturalSize);
    }

    [Fact]
    public void An_atlas_refuses_sprites_outside_its_texture_or_named_twice()
    {
        var a = new Atlas("a", "t", 64, 64);
        // Filling the 64 by 64 texture exactly is allowed; the limit is passed only beyond the
        // edge.
        a.Add(new AtlasSprite("x", 0, 0, 64, 64));
        // This one lies within the texture, so the repeated name alone must refuse it.
        Assert.Throws<ArgumentException>(() => a.Add(new AtlasSprite("x", 0, 0, 1, 1)));
        // It starts inside but ends at 60 + 10 = 70, past the width of 64.
        Assert.Throws<ArgumentException>(() => a.Add(new AtlasSprite("y", 60, 0, 10, 10)));
        // Its place and name are fine, but two borders of 6 need 12 of its 10 pixels.
        Assert.Throws<ArgumentException>(() => a.Add(new AtlasSprite("z", 0, 0, 10, 10, 6, 0, 6, 0)));
    }
}
