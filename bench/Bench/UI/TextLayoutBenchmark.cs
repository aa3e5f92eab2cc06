using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Desktop.Text;

namespace Velmora.Bench;

/// <summary>
/// A 40-character chat line of mixed scripts through the window's text: its first layout (itemised, shaped by
/// HarfBuzz and wrapped, nothing cached), the same text measured again at another size (shaped once, laid out
/// again, as shrink-to-fit does), and an unchanged label read by a frame. Goals: first layout at most 50 us, an
/// unchanged label ~0 us and 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TextLayoutBenchmark
{
    /// <summary>40 UTF-16 units: Latin, Korean, Arabic, digits and an emoji.</summary>
    public const string ChatLine = "Mika: 안녕 مرحبا Ana 3 rounds left 😀 go!!";

    private GlyphFonts fonts = null!;
    private Uncached uncached = null!;
    private readonly List<LaidLine> lines = [];
    private HeadlessHost host = null!;
    private UILabel label = null!;

    private sealed class Uncached(TextShaper shaper) : IParagraphShaper
    {
        public ShapedParagraph ShapeParagraph(ReadOnlySpan<char> paragraph) => shaper.Shape(paragraph.ToString());
    }

    [GlobalSetup]
    public void Setup()
    {
        if (ChatLine.Length != 40) throw new InvalidOperationException($"the chat line is {ChatLine.Length} units long");
        fonts = GlyphFonts.FromSystem(null);
        uncached = new Uncached(new TextShaper(fonts.ShapingFaces, null));
        host = new HeadlessHost();
        host.Runtime.UI.TextMeasurer = fonts;
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIPanel>();
        var o = new SceneObject("txt_chat");
        o.Transform.SetParent(root.Transform);
        label = o.AddComponent<UILabel>();
        label.Width = 300;
        label.Height = 60;
        label.FontSize = 24;
        label.Overflow = LabelOverflow.ShrinkContent;
        label.Text = ChatLine;
        host.RunFrames(2);
    }

    [Benchmark]
    public Vector2 FirstLayout() => TextLayout.Layout(ChatLine, 24, 300, 0, uncached, lines);

    [Benchmark]
    public Vector2 MeasuredAgainAtAnotherSize() => fonts.Measure(ChatLine, 22, 300, 0);

    [Benchmark]
    public Vector2 UnchangedLabel() => label.PrintedSize + new Vector2(label.PrintedFontSize);
}
