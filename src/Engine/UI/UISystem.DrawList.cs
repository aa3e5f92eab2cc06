using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>The draw list: the walk's widgets sorted into draw order and emitted with their panel's alpha and clip.</summary>
public sealed partial class UISystem
{
    private struct WidgetEntry
    {
        public UIWidget Widget;
        public int Panel;
        // read while the walk has the widget at hand, so the sort and the list need not fetch it again
        public Color Color;
        public EmitInputs Inputs;
        public bool Visible;
        // the commands of this slot's widget in the last build that wrote or kept them: still valid when the slot holds
        // the same widget, made from the same inputs and content, at the same place in the list of the next build
        public bool Same;
        public int Start, Count, Build;
    }

    /// <summary>What a widget's commands are made from besides its own content; compared byte for byte.</summary>
    private struct EmitInputs
    {
        public Plane2D World;
        public Color Color;
        public ClipRect Clip;
        public int HasClip, PanelDepth, Depth;
    }

    private WidgetEntry[] _widgets = new WidgetEntry[256];
    private int _widgetCount;
    private int _widgetsUsed;
    private ulong[] _widgetKeys = new ulong[256];
    private ulong[] _widgetSorted = new ulong[256];
    private ulong[] _panelKeys = new ulong[32];
    private int[] _panelStart = new int[33];
    // what the last sort was made from: panel depths, then each widget's panel and depth
    private int[] _sortInput = new int[512], _sortInputLast = new int[512];
    private int _sortInputLastLength = -1;

    /// <summary>True when the panels' depths and the widgets' panels and depths are those the last sort ordered.</summary>
    private bool SameSortInput()
    {
        int length = 1 + _panelCount + 2 * _widgetCount;
        if (_sortInput.Length < length)
        {
            _sortInput = new int[length * 2];
            _sortInputLast = new int[length * 2];
            _sortInputLastLength = -1;
        }
        var input = _sortInput;
        int k = 0;
        input[k++] = _panelCount;
        for (int i = 0; i < _panelCount; i++) input[k++] = _panels[i].Depth;
        for (int i = 0; i < _widgetCount; i++)
        {
            input[k++] = _widgets[i].Panel;
            input[k++] = _widgets[i].Inputs.Depth;
        }
        if (k == _sortInputLastLength && input.AsSpan(0, k).SequenceEqual(_sortInputLast.AsSpan(0, k))) return true;
        (_sortInput, _sortInputLast) = (_sortInputLast, _sortInput);
        _sortInputLastLength = k;
        return false;
    }

    private void AddWidget(UIWidget w, in Plane2D world, int panel, float inherited)
    {
        if (_widgetCount == _widgets.Length)
        {
            Array.Resize(ref _widgets, _widgets.Length * 2);
            Array.Resize(ref _widgetKeys, _widgets.Length);
            Array.Resize(ref _widgetSorted, _widgets.Length);
        }
        ref var e = ref _widgets[_widgetCount++];
        ref readonly var p = ref _panels[panel];
        var color = w.Color;
        float a = color.A * inherited * p.Alpha;
        var inputs = new EmitInputs
        {
            World = world, Color = color.WithAlpha(a), Clip = p.HasClip ? p.Clip : default, HasClip = p.HasClip ? 1 : 0,
            PanelDepth = p.Depth, Depth = w.Depth,
        };
        bool visible = a > 0.001f && !(p.HasClip && p.Clip.IsEmpty);
        // whether last build's commands still hold is settled while the walk has the widget at hand, so the build
        // touches only the entries of widgets that did not change
        e.Same = visible && ReferenceEquals(e.Widget, w)
            && MemoryMarshal.AsBytes(new ReadOnlySpan<EmitInputs>(in inputs)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<EmitInputs>(in e.Inputs)))
            && w.KeepsContent();
        e.Widget = w;
        e.Panel = panel;
        e.Color = color;
        e.Inputs = inputs;
        e.Visible = visible;
    }

    /// <summary>
    /// Sorts the widgets into draw order without comparison delegates: panels by (depth, hierarchy order), then the
    /// widgets of each panel by (depth, hierarchy order), each as one 64-bit key. Entries are in hierarchy order, so
    /// an entry's index is its hierarchy order.
    /// </summary>
    private void SortWidgets()
    {
        // a screen that did not move its widgets keeps last frame's order: the keys already hold it
        if (SameSortInput()) return;
        int pc = _panelCount;
        if (_panelKeys.Length < pc)
        {
            _panelKeys = new ulong[_panels.Length];
            _panelStart = new int[_panels.Length + 1];
        }
        for (int i = 0; i < pc; i++) _panelKeys[i] = ((ulong)((uint)_panels[i].Depth ^ 0x8000_0000u) << 32) | (uint)i;
        // the implicit root panel (index 0) has depth 0 and comes before the panels of depth 0
        Array.Sort(_panelKeys, 0, pc);
        // rank of each panel in draw order, then a counting sort of the widgets by panel rank
        var rank = _panelStart;
        Array.Clear(rank, 0, pc + 1);
        Span<int> rankOf = pc <= 256 ? stackalloc int[pc] : new int[pc];
        for (int r = 0; r < pc; r++) rankOf[(int)(_panelKeys[r] & 0xFFFF_FFFF)] = r;
        for (int i = 0; i < _widgetCount; i++) rank[rankOf[_widgets[i].Panel] + 1]++;
        for (int r = 0; r < pc; r++) rank[r + 1] += rank[r];
        for (int i = 0; i < _widgetCount; i++)
        {
            ref readonly var e = ref _widgets[i];
            int slot = rank[rankOf[e.Panel]]++;
            _widgetSorted[slot] = ((ulong)((uint)e.Inputs.Depth ^ 0x8000_0000u) << 32) | (uint)i;
        }
        // rank[r] is now the end of bucket r; sort each bucket by (depth, order)
        int start = 0;
        for (int r = 0; r < pc; r++)
        {
            int end = rank[r];
            if (end - start > 1) Array.Sort(_widgetSorted, start, end - start);
            start = end;
        }
        (_widgetKeys, _widgetSorted) = (_widgetSorted, _widgetKeys);
    }

    private void BuildDrawList()
    {
        var list = _drawList;
        list.Clear();
        SortWidgets();
        int build = list.Build;
        for (int i = 0; i < _widgetCount; i++)
        {
            ref var e = ref _widgets[(int)(_widgetKeys[i] & 0xFFFF_FFFF)];
            if (!e.Visible) continue;
            if (e.Same && e.Build == build - 1 && e.Start == list.Count && list.CanKeepFromHere)
            {
                list.Keep(e.Count);
            }
            else
            {
                e.Start = list.Count;
                ref readonly var p = ref _panels[e.Panel];
                e.Widget.Emit(this, list, e.Inputs.World, e.Inputs.Color, p.HasClip, p.Clip, p.Depth);
                e.Count = list.Count - e.Start;
            }
            e.Build = build;
        }
        _drawList.Trim();
        // let go of widgets that were collected last frame but not this one
        if (_widgetsUsed > _widgetCount) Array.Clear(_widgets, _widgetCount, _widgetsUsed - _widgetCount);
        _widgetsUsed = _widgetCount;
    }
}
