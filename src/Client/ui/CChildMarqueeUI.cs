using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The marquee panel: tickers that scroll texts from right to left through a clipped strip, one after another,
/// for as long as the scene runs. Requests made before the panel's template is up wait for its set-up.
/// </summary>
public sealed class CChildMarqueeUI : CChildUI
{
    public const EChildID ID = EChildID.marquee;
    public static readonly string PopupName = CopyNameOf(ID);
    public const string StripTemplate = "prefabs/ui/marquee_panel";
    public const string MeasureLabel = "calc_size_label";

    /// <summary>Units between the end of one text and the start of the next.</summary>
    public const float spacing = 20f;

    /// <summary>A ticker asked for before the template was on the screen.</summary>
    public sealed class MarqueeStruct
    {
        public string index = "";
        public List<string> label = [];
        public float delay;
        public float duration;
        public Vector2 position;
        public Vector2 size;
        public string parent = "";
        public bool ownRegion;
    }

    /// <summary>One text label on a strip.</summary>
    public sealed class MarqueeItem
    {
        public int index;
        public float width;
        public bool move;
        public Transform? trans;
        public UILabel? label;
        // the next text has been started for this pass of the item
        internal bool handedOver;
    }

    /// <summary>One running ticker.</summary>
    public sealed class MarqueeSystem
    {
        public string index = "";
        public float delay;
        public float duration = 10f;
        public float idle;
        public float width;
        public float sum;
        public int display;
        public List<string> label = [];
        public List<MarqueeItem> list = [];
        internal UIPanel? strip;
    }

    private readonly List<MarqueeStruct> listReserv = [];
    private readonly List<MarqueeSystem> listMarquee = [];
    private readonly Lock _lock = new();
    private Vector2 v2Temp;
    private CVisualControl? pVisualControl;

    /// <summary>The running tickers.</summary>
    public IReadOnlyList<MarqueeSystem> Tickers => listMarquee;

    /// <summary>Requests waiting for the set-up.</summary>
    public int Waiting => listReserv.Count;

    protected override void OnStart()
    {
        pVisualControl = CSingleton<CClient>.Instance.TryControl<CVisualControl>();
        if (m_CUI is null) return;
        PlaceTemplate(pVisualControl, ID);
        foreach (MarqueeStruct r in listReserv) Build(r);
        listReserv.Clear();
    }

    /// <summary>One text in a strip at <paramref name="position"/> of <paramref name="size"/> ((0, 0): the strip's own).</summary>
    public void NewMarquee(string index, string label, float delay, float duration, Vector2 position, Vector2 size, string parent) =>
        Request(new MarqueeStruct { index = index, label = [label], delay = delay, duration = duration, position = position, size = size, parent = parent ?? "" });

    /// <summary>One text in the template's own strip.</summary>
    public void NewMarquee(string index, string label, float delay, float duration, string parent) =>
        NewMarquee(index, label, delay, duration, Vector2.Zero, Vector2.Zero, parent);

    /// <summary>Several texts in turn, in the strip as the template has it (<paramref name="position"/> and <paramref name="size"/> are not applied).</summary>
    public void NewMarquee(string index, List<string> label, float delay, float duration, Vector2 position, Vector2 size, string parent)
    {
        _ = position;
        _ = size;
        Request(new MarqueeStruct { index = index, label = [.. label ?? []], delay = delay, duration = duration, parent = parent ?? "", ownRegion = true });
    }

    private void Request(MarqueeStruct r)
    {
        if (m_CUI?.FindUI(PopupName) is not null) Build(r);
        else listReserv.Add(r);
    }

    /// <summary>Builds one ticker now.</summary>
    public void SetMarquee(string index, List<string> label, float delay, float duration, Vector2 position, Vector2 size, string parent) =>
        Build(new MarqueeStruct { index = index, label = label ?? [], delay = delay, duration = duration, position = position, size = size, parent = parent ?? "" });

    private void Build(MarqueeStruct r)
    {
        lock (_lock)
        {
            BuildLocked(r);
        }
    }

    private void BuildLocked(MarqueeStruct r)
    {
        CUI? ui = m_CUI;
        if (ui is null || r.label.Count == 0) return;
        SceneObject? strip = UIContent.Instantiate(UIContent.Template(StripTemplate));
        if (strip is null) return;
        UIPanel? panel = strip.GetComponent<UIPanel>();
        UILabel? first = strip.Transform.ChildCount > 0 ? strip.Transform.GetChild(0).SceneObject.GetComponent<UILabel>() : null;
        if (panel is null || first is null)
        {
            Destroy(strip);
            return;
        }
        strip.Name = r.index;
        first.SceneObject.Name = LabelName(r.index, 1);
        first.Text = r.label[0];
        if (!ui.AddDynamicUI(strip.Transform, r.parent.Length > 0 ? r.parent : PopupName, "")) return;
        if (ui.GetUI(MeasureLabel) is not UILabel measure)
        {
            // without its measuring label the panel cannot lay its strips out: it goes as a whole
            ui.RemoveDynamicUI(r.index, true);
            ui.RemovePopupUI(PopupName, true);
            return;
        }
        // a strip added after its popup was raised on the stack still draws above the popup's own panel
        UIPanel? above = panel.Transform.Parent?.SceneObject.GetComponentInParent<UIPanel>();
        if (above is not null && panel.Depth <= above.Depth) panel.Depth = above.Depth + 1;
        Vector4 own = panel.ClipRegion;
        Vector2 size = r.ownRegion || r.size == Vector2.Zero ? new Vector2(own.Z, own.W) : r.size;
        panel.Clipping = true;
        panel.ClipRegion = r.ownRegion ? own : new Vector4(r.position.X, r.position.Y, size.X, size.Y);
        float w = size.X;

        var ticker = new MarqueeSystem { index = r.index, delay = r.delay, duration = r.duration, width = w, label = [], strip = panel };
        v2Temp = new Vector2(w / 2f, 0f);
        for (int i = 0; i < r.label.Count; i++)
        {
            float textWidth = Measure(measure, r.label[i]);
            // every text has its own label on the strip: a copy of the first one
            string name = LabelName(r.index, i + 1);
            UILabel? label = i == 0 ? first : ui.FindUI(name) as UILabel ?? CopyLabel(ui, first, r.index, name);
            ticker.sum += textWidth + spacing;
            if (label is not null)
            {
                label.Text = r.label[i];
                label.Transform.LocalPosition = new Vector3(v2Temp, 0f);
                ticker.list.Add(new MarqueeItem { index = i, width = textWidth, move = i == 0, trans = label.Transform, label = label });
            }
            ticker.label.Add(r.label[i]);
        }
        listMarquee.Add(ticker);
    }

    private static string LabelName(string index, int n) => index + n.ToString(CultureInfo.InvariantCulture);

    private static float Measure(UILabel measure, string text)
    {
        measure.Text = text;
        return measure.NaturalSize.X;
    }

    private static UILabel? CopyLabel(CUI ui, UILabel first, string strip, string name)
    {
        SceneObject copy = Instantiate(first.SceneObject, first.Transform.Parent);
        copy.Name = name;
        UILabel? label = copy.GetComponent<UILabel>();
        if (label is null) return null;
        ui.AddDynamicUI(label, strip, "");
        return label;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (MarqueeSystem m in listMarquee) Step(m, dt);
    }

    private void Step(MarqueeSystem m, float dt)
    {
        if (!m.strip.IsAlive()) return;
        if (m.idle < m.delay)
        {
            m.idle += dt;
            return;
        }
        float half = m.width / 2f;
        float move = m.duration > 0f ? dt * m.width / m.duration : m.width;
        for (int i = 0; i < m.list.Count; i++)
        {
            MarqueeItem item = m.list[i];
            if (!item.move || !item.trans.IsAlive()) continue;
            Vector3 p = item.trans.LocalPosition;
            p.X -= move;
            p.Y = v2Temp.Y;
            item.trans.LocalPosition = p;
            if (p.X + item.width + spacing < -half)
            {
                // through the strip: parked at the right edge until its turn comes again
                item.trans.LocalPosition = new Vector3(half, 0f, 0f);
                item.move = false;
                item.handedOver = false;
                continue;
            }
            if (!item.handedOver && p.X + item.width + spacing < half) item.handedOver = StartNext(m, i);
        }
    }

    // The text after item i: the next item, or the first again after the last; a strip wider than the
    // texts it holds gets one more copy of the first label while the first still runs.
    private bool StartNext(MarqueeSystem m, int i)
    {
        MarqueeItem next = m.list[(i + 1) % m.list.Count];
        if (!next.move)
        {
            Begin(m, next);
            return true;
        }
        MarqueeItem first = m.list[0];
        if (!(first.move && m.width > m.sum - first.width) || m_CUI is null || first.label is null) return false;
        string name = LabelName(m.index, m.list.Count + 1);
        UILabel? label = CopyLabel(m_CUI, first.label, m.index, name);
        if (label is null) return false;
        var item = new MarqueeItem { index = m.list.Count, trans = label.Transform, label = label };
        m.list.Add(item);
        Begin(m, item);
        m.sum += item.width + spacing;
        return true;
    }

    private void Begin(MarqueeSystem m, MarqueeItem item)
    {
        m.display = (m.display + 1) % m.label.Count;
        string text = m.label[m.display];
        if (item.label is not null)
        {
            item.label.Text = text;
            if (m_CUI?.GetUI(MeasureLabel) is UILabel measure) item.width = Measure(measure, text);
        }
        item.trans!.LocalPosition = new Vector3(m.width / 2f, 0f, 0f);
        item.handedOver = false;
        item.move = true;
    }
}
