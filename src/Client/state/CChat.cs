namespace Velmora.Client;

/// <summary>
/// The numbers of the lobby's chat list: 20 rows reused in a ring, stacked downwards from the top of a
/// fixed-height view whose centre is 0, scrolling up once a row passes the lower edge.
/// </summary>
public sealed class CChat
{
    public const int calc_width = 260;
    public const int calc_height = 50;

    /// <summary>Measured size of a system line.</summary>
    public const int system_width = 500;

    public CChat()
    {
        CalcReset();
    }

    /// <summary>Rows in the ring.</summary>
    public byte max_count => 20;

    /// <summary>Width measured for the row being placed.</summary>
    public int element_calc_width { get; set; }

    /// <summary>Height measured for the row being placed.</summary>
    public int element_calc_height { get; set; }

    public float window_height { get; set; }

    /// <summary>The lower edge of the view: minus half its height.</summary>
    public float window_limit { get; set; }

    /// <summary>The top at which the next row goes.</summary>
    public float element_height { get; set; }

    /// <summary>The least vertical room a row takes.</summary>
    public int element_fixed_height => 96;

    /// <summary>Added to a text's printed width when a row is measured.</summary>
    public float element_base_width => 60;

    /// <summary>Added to a text's printed height when a row is measured.</summary>
    public float element_base_height => 48;

    /// <summary>The gap between rows.</summary>
    public float element_spacing => 5;

    public void SetWinHeight(float h)
    {
        window_height = h;
        window_limit = -h / 2;
        element_height = h / 2;
    }

    public void CalcReset()
    {
        element_calc_width = calc_width;
        element_calc_height = calc_height;
    }

    /// <summary>Measures a system line.</summary>
    public void CalcSystem()
    {
        element_calc_width = system_width;
        element_calc_height = calc_height;
    }

    /// <summary>Measures a text line from its printed size at a font size.</summary>
    public void CalcText(float width, float height, float fontSize)
    {
        element_calc_width = (int)MathF.Floor(width + element_base_width - fontSize) + 10;
        element_calc_height = Math.Max(calc_height, (int)MathF.Floor(height + element_base_height - fontSize));
    }

    /// <summary>
    /// Places the measured row: gives its top, moves the next row's top down by its room and the spacing,
    /// and gives the scroll that becomes pending when the rows pass the lower edge (0 when none).
    /// </summary>
    public float PlaceRow(out float scroll)
    {
        float top = element_height;
        if (element_calc_height < element_fixed_height)
        {
            element_calc_height = element_fixed_height;
        }
        element_height -= element_calc_height + element_spacing;
        float excess = Math.Abs(element_height) - Math.Abs(window_limit);
        scroll = element_height < 0 && excess > 0 ? excess : 0;
        return top;
    }

    /// <summary>One scroll step: the shown rows moved up by the distance, so the next row follows the last.</summary>
    public void Scroll(float distance) => element_height += distance;
}
