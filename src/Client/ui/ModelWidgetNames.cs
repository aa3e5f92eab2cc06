using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The widget names of dressed models, made once per layer, part and model suffix: a model is re-dressed
/// many times a frame on the show screen, and building the names afresh each time would feed the collector.
/// </summary>
internal static class ModelWidgetNames
{
    // suffix -> (layer value -> the names of parts 1, 2 and 3)
    private sealed class NameRun
    {
        public readonly Dictionary<string, Dictionary<int, string[]>> s_names = new(StringComparer.Ordinal);
    }

    private static NameRun Names => RunState<NameRun>.Value;

    private static Dictionary<string, Dictionary<int, string[]>> s_names => Names.s_names;

    /// <summary>The layer's enumerator name, or the decimal digits of a value that is no layer.</summary>
    public static string LayerName(int layer) =>
        Enum.IsDefined(typeof(e_layer), layer) ? ((e_layer)layer).ToString() : layer.ToString(CultureInfo.InvariantCulture);

    /// <summary>The three part names of <paramref name="layer"/> on the model with <paramref name="suffix"/>.</summary>
    public static string[] Parts(int layer, string suffix)
    {
        suffix ??= "";
        if (!s_names.TryGetValue(suffix, out Dictionary<int, string[]>? model))
        {
            model = new Dictionary<int, string[]>();
            s_names.Add(suffix, model);
        }
        if (!model.TryGetValue(layer, out string[]? parts))
        {
            string name = LayerName(layer);
            parts = [name + "1" + suffix, name + "2" + suffix, name + "3" + suffix];
            model.Add(layer, parts);
        }
        return parts;
    }

    /// <summary>Part <paramref name="k"/> (1 to 3) of a layer on a model.</summary>
    public static string Part(int layer, int k, string suffix) => Parts(layer, suffix)[k - 1];
}
