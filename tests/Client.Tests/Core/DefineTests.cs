/*
 * Pins the results of the static helpers in CDefine: number and text formatting, rounding,
 * parsing, id creation, screen and ground-plane geometry, and the shared names and sizes. Most are
 * pure functions checked through tables of inputs and expected values, many of them chosen at
 * edges such as zero, a negative sign, overflow or a parallel line. CreateGUID is different,
 * because it keeps a static counter that must be reset before exact values can be compared. The
 * culture test changes shared state too and has to restore it.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client;

namespace Client.Tests.Core;

public class DefineTests
{
    /// <summary>
    /// Only digits left of the point are grouped, and the sign is not counted as one, so -123 gets
    /// no comma. The sixteen-digit case expects four commas and a leading group of four digits.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1,000")]
    [InlineData("1000000", "1,000,000")]
    [InlineData("1234.5", "1,234.5")]
    [InlineData("5000.25", "5,000.25")]
    [InlineData("999.999", "999.999")]
    [InlineData("1234567890123456", "1234,567,890,123,456")]
    [InlineData("-5", "-5")]
    [InlineData("-123", "-123")]
    [InlineData("-1234", "-1,234")]
    [InlineData("-1234567.25", "-1,234,567.25")]
    [InlineData("", "")]
    public void InsertComma_groups_digits_left_of_the_point(string input, string expected) =>
        Assert.Equal(expected, CDefine.InsertComma(input));

    /// <summary>
    /// int.MinValue has no positive counterpart in int, so code that negates before formatting
    /// would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1000, "1,000")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(-1000, "-1,000")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void InsertComma_of_a_number(int input, string expected) => Assert.Equal(expected, CDefine.InsertComma(input));

    [Theory]
    [InlineData("1234567", "1.234.567")]
    [InlineData("123", "123")]
    [InlineData("-12345", "-12.345")]
    public void InsertDot_groups_with_dots(string input, string expected) => Assert.Equal(expected, CDefine.InsertDot(input));

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-EG")]
    [InlineData("fr-FR")]
    public void Numbers_do_not_follow_the_device_culture(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assert fails. Otherwise later tests could format numbers differently.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal("1,234,567", CDefine.InsertComma(1234567));
            // Letters are dropped but the minus sign is kept, giving -42.
            Assert.Equal(-42, CDefine.ParseIntRemoveW("abc-42xyz"));
            // The dot is thrown away and not read as a decimal or group sign, so the result is
            // 1234 in each culture.
            Assert.Equal(1234, CDefine.RegInt("1.234"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The denominator comes first. A zero denominator does not divide: it gives 0 when the
    /// numerator is also 0, and 1 when the numerator is positive. Five out of four is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(4f, 5f, 1f)]
    [InlineData(4f, 1f, 0.25f)]
    [InlineData(0f, 3f, 1f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(3f, 1f, 0.33333334f)]
    public void CalPercent_is_capped_at_one(float denominator, float numerator, float expected)
    {
        Assert.Equal(expected, CDefine.CalPercent(denominator, numerator));
        // The cast selects the double overload, which must follow the same rules as the float one.
        Assert.Equal(expected, (float)CDefine.CalPercent((double)denominator, numerator), 6);
    }

    /// <summary>
    /// Math.Round would by default turn 2.5 into 2, but here halves move away from zero, to 3 and
    /// -3. Negative digits round left of the point, so -2 takes 1234.5 to 1200.
    /// </summary>
    [Theory]
    [InlineData(2.5, 0, 3)]
    [InlineData(-2.5, 0, -3)]
    [InlineData(1.234, 2, 1.23)]
    [InlineData(1.236, 2, 1.24)]
    [InlineData(-1.4, 0, -1)]
    [InlineData(0, 2, 0)]
    [InlineData(1234.5, -2, 1200)]
    public void ToHalfAdjust_rounds_half_away_from_zero(double value, double digits, double expected) =>
        Assert.Equal(expected, CDefine.ToHalfAdjust(value, digits), 9);

    /// <summary>
    /// Up means away from zero and down means toward it, so -1.231 becomes -1.24 and -1.23.
    /// </summary>
    [Theory]
    [InlineData(1.231, 2, 1.24, 1.23)]
    [InlineData(-1.231, 2, -1.24, -1.23)]
    [InlineData(5, 0, 5, 5)]
    public void RoundUp_and_RoundDown(double value, double digits, double up, double down)
    {
        Assert.Equal(up, CDefine.ToRoundUp(value, digits), 9);
        Assert.Equal(down, CDefine.ToRoundDown(value, digits), 9);
        // FloorPoint cuts toward zero despite its name: a true floor of -1.231 would be -1.24.
        Assert.Equal(down, CDefine.FloorPoint(value, (int)digits), 9);
    }

    /// <summary>
    /// The layout is 600 by 1298 with its origin in the centre. Screen x 150 of 600 gives 150 / 600
    /// * 600 - 300 = -150, and the screen corner at zero gives -300, -649. Depth is dropped, as the
    /// 9 shows.
    /// </summary>
    public static TheoryData<Vector3, Vector2, Vector3> ScreenToUICases => new()
    {
        { new Vector3(400f, 300f, 0f), new Vector2(800f, 600f), Vector3.Zero },
        { Vector3.Zero, new Vector2(800f, 600f), new Vector3(-300f, -649f, 0f) },
        { new Vector3(800f, 600f, 9f), new Vector2(800f, 600f), new Vector3(300f, 649f, 0f) },
        { new Vector3(150f, 1298f, 0f), new Vector2(600f, 1298f), new Vector3(-150f, 649f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ScreenToUICases))]
    public void ConvertPosScreenToUI_maps_pixels_to_the_reference_layout(Vector3 screen, Vector2 size, Vector3 ui)
    {
        Vector3 got = CDefine.ConvertPosScreenToUI(screen, size);
        Assert.Equal(ui.X, got.X, 3);
        Assert.Equal(ui.Y, got.Y, 3);
        Assert.Equal(0f, got.Z);
        Vector3 back = CDefine.ConvertPosUItoScreen(got, size);
        // Converting back must return the starting pixel. Z is left out because the first
        // conversion has already set it to 0.
        Assert.Equal(screen.X, back.X, 3);
        Assert.Equal(screen.Y, back.Y, 3);
    }

    /// <summary>
    /// A removed word or hyphen leaves the spaces on both sides, so two remain in the middle of a
    /// text. Spaces at the ends are trimmed, which is why the third case comes back empty.
    /// </summary>
    [Theory]
    [InlineData("hello exec world", "hello  world")]
    [InlineData("EXEC stays", "EXEC stays")]
    [InlineData("  '\";\\ - ", "")]
    [InlineData("left - right", "left  right")]
    [InlineData("it's \"fine\"; ok", "its fine ok")]
    [InlineData("exexecec", "exec")]
    public void SaveString_removes_unsafe_text(string input, string expected) =>
        Assert.Equal(expected, CDefine.SaveString(input));

    /// <summary>
    /// Digits on both sides of a letter are joined, so x7y8 reads as 78.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("Lv12", 12)]
    [InlineData("x7y8", 78)]
    public void ParseIntRemoveW_drops_letters(string? input, int expected) =>
        Assert.Equal(expected, CDefine.ParseIntRemoveW(input));

    /// <summary>
    /// Only letters are dropped, so a space or dot reaches the parser and fails. "abc" throws
    /// although an empty input gives 0, which means the empty check applies to the input and not to
    /// what remains of it.
    /// </summary>
    [Theory]
    [InlineData("12 34")]
    [InlineData("a.b")]
    [InlineData("abc")]
    public void ParseIntRemoveW_refuses_what_is_not_a_number(string input) =>
        Assert.Throws<FormatException>(() => CDefine.ParseIntRemoveW(input));

    /// <summary>
    /// Failure gives 0 here, not an exception: no digits at all, a value above 2,147,483,647, or
    /// digits from another script.
    /// </summary>
    [Theory]
    [InlineData("v1.2.3", 123)]
    [InlineData("none", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("١٢٣", 0)]
    public void RegInt_keeps_only_ascii_digits(string input, int expected) => Assert.Equal(expected, CDefine.RegInt(input));

    [Fact]
    public void CreateGUID_packs_date_time_and_a_wrapping_counter()
    {
        // The counter is static, so calls made by other tests would shift the exact values
        // expected below.
        CDefine.ResetGuidCounterForTests();
        var at = new DateTime(2026, 12, 27, 15, 4, 9);
        // Reading from the left: the caller's number, two digits each for year, month, day, hour,
        // minute and second, then a five-digit counter.
        Assert.Equal(3_26_12_27_15_04_09_00000L, CDefine.CreateGUID(3, at));
        Assert.Equal(3_26_12_27_15_04_09_00001L, CDefine.CreateGUID(3, at));
        // The counter is shared by all first arguments. Two calls used 0 and 1, and this loop uses
        // 2 to 99997, so the next call gets 99998 and the one after wraps to 0; 99999 is not
        // issued.
        for (int i = 2; i < 99998; i++)
        {
            CDefine.CreateGUID(0, at);
        }
        Assert.Equal(26_12_27_15_04_09_99998L, CDefine.CreateGUID(0, at));
        Assert.Equal(26_12_27_15_04_09_00000L, CDefine.CreateGUID(0, at));
    }

    /// <summary>
    /// The angle from the first point to the second, plus 180. Pointing along negative x gives 180
    /// + 180 = 360, which is not folded back to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 270f)]
    [InlineData(0f, 0f, -1f, 0f, 360f)]
    public void CalDegree_adds_half_a_turn(float cx, float cy, float px, float py, float expected) =>
        Assert.Equal(expected, CDefine.CalDegree(cx, cy, px, py), 3);

    /// <summary>
    /// Adds 180 to 0 and 179 but subtracts it from 180 and from negatives, so -10 becomes -190. The
    /// result is not brought into the range 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(179f, 359f)]
    [InlineData(180f, 0f)]
    [InlineData(-10f, -190f)]
    public void InverseDegree_turns_half_way(float degree, float expected) =>
        Assert.Equal(expected, CDefine.InverseDegree(degree));

    /// <summary>
    /// A hit is returned as a ground position, with the second 2D coordinate in Z, so a crossing at
    /// (1, 1) becomes (1, 0, 1). A zero vector means no hit. In the last case the lines meet at
    /// (1.5, 1.5), past the first segment's end at (1, 1).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector3> IntersectCases => new()
    {
        { new(0, 0), new(2, 2), new(0, 2), new(2, 0), new(1, 0, 1) },
        { new(0, 0), new(1, 0), new(0, 1), new(1, 1), Vector3.Zero },   // parallel
        { new(0, 0), new(2, 0), new(1, 0), new(3, 0), Vector3.Zero },   // same line
        { new(0, 0), new(1, 1), new(3, 0), new(0, 3), Vector3.Zero },   // would meet beyond the first segment
    };

    [Theory]
    [MemberData(nameof(IntersectCases))]
    public void GetInterSectPoint_meets_only_within_both_segments(Vector2 p1, Vector2 p2, Vector2 b1, Vector2 b2, Vector3 expected) =>
        Assert.Equal(expected, CDefine.GetInterSectPoint(p1, p2, b1, b2));

    [Fact]
    public void Ground_plane_helpers()
    {
        var a = new Vector3(1f, 5f, 2f);
        var b = new Vector3(4f, -3f, 6f);
        Assert.True(CDefine.IsSame2D(a, a with { Y = 99f }));
        // On the ground plane the differences are 3 in x and 4 in z, hence 5. The XY variant uses
        // 3 and 8 instead.
        Assert.Equal(5f, CDefine.GetDistance2D(a, b), 5);
        Assert.Equal(MathF.Sqrt(9f + 64f), CDefine.GetDistance2D_XY(a, b), 5);
        // Points that differ only in height have no direction on the ground, and the result is
        // zero, not NaN.
        Assert.Equal(Vector3.Zero, CDefine.GetRotation2D(a, a with { Y = 3f }));
        Assert.Equal(90f, CDefine.GetRotation2D(Vector3.Zero, new Vector3(1f, 0f, 0f)).Y, 3);
        // Angles are given as positive turns, so this is 270 and not -90.
        Assert.Equal(270f, CDefine.GetRotation2D(Vector3.Zero, new Vector3(-1f, 0f, 0f)).Y, 3);
        // A quarter turn takes positive x to positive z, and the height of 7 is discarded.
        Vector3 turned = CDefine.RotateVector(90f, new Vector3(1f, 7f, 0f));
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(0f, turned.Y);
        Assert.Equal(1f, turned.Z, 5);
        float nan = float.NaN, one = 1f;
        // The argument is passed by ref because a NaN is also replaced with 0 in the caller's
        // variable.
        Assert.True(CDefine.IsNanFloat(ref nan));
        Assert.Equal(0f, nan);
        Assert.False(CDefine.IsNanFloat(ref one));
        Assert.True(CDefine.IsInfinity(new Vector3(0f, float.NegativeInfinity, 0f)));
        Assert.False(CDefine.IsInfinity(a));
        // Sixty frames make two seconds, so the conversion assumes 30 frames a second.
        Assert.Equal(2f, CDefine.FrameToTime(60f));
    }

    [Fact]
    public void Scene_names_music_and_layout()
    {
        string[] scenes =
        [
            CDefine.SCENE_PATCH, CDefine.SCENE_TITLE, CDefine.SCENE_MAIN, CDefine.SCENE_COORDI, CDefine.SCENE_COLLECTION,
            CDefine.SCENE_SCRATCH, CDefine.SCENE_SHOP, CDefine.SCENE_LOBBY, CDefine.SCENE_GAME, CDefine.SCENE_LOADING,
        ];
        Assert.Equal(["Patch", "Title", "Main", "Coordi", "Collection", "Scratch", "Shop", "Lobby", "Game", "Loading"], scenes);
        Assert.Equal(["BGM_MagicCrayon", "BGM_Night"], CDefine.strListMainBGM);
        Assert.Equal(["BGM_Macaron", "BGM_Sunday"], CDefine.strListShowBGM);
        Assert.Equal(new Vector2(600f, 1298f), CDefine.v2Resolution);
        Assert.Equal(CDefine.v2Resolution / 2f, CDefine.v2ResolutionHalf);
        // The trailing slash lets a caller append a file name directly.
        Assert.EndsWith("/", CDefine.SaveFilePath());
    }

    [Fact]
    public void writeStringBytes_writes_utf8_without_a_mark()
    {
        using var stream = new MemoryStream();
        // é takes two bytes in UTF-8, C3 A9, and the exclamation mark one. The returned array
        // equals what went into the stream, with neither a byte order mark nor a length in front.
        byte[] bytes = CDefine.writeStringBytes("é!", stream);
        Assert.Equal(new byte[] { 0xC3, 0xA9, 0x21 }, bytes);
        Assert.Equal(bytes, stream.ToArray());
    }
}
