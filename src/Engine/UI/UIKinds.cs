using System.Text.Json;

namespace Velmora.Engine;

/// <summary>Registers the widget kit's component kinds (by class name) and value types with a runtime's content kinds.</summary>
public static class UIKinds
{
    public static readonly Type[] All =
    [
        typeof(UIPanel), typeof(UISprite), typeof(UILabel), typeof(UITexture), typeof(UIButton), typeof(UIButtonOffset),
        typeof(UISlider), typeof(UIScrollBar), typeof(UIToggle), typeof(UIInput), typeof(UIGrid), typeof(UITable),
        typeof(UIScrollView), typeof(SpringPanel), typeof(UIDragScrollView), typeof(TweenPosition), typeof(TweenScale),
        typeof(TweenRotation), typeof(TweenAlpha), typeof(TweenColor), typeof(BoxCollider), typeof(UIDragDropItem),
        typeof(UIDragDropContainer), typeof(ParticleEmitter), typeof(Camera), typeof(SoundSource), typeof(ScratchCard),
        typeof(EraseProgress), typeof(ScratchCardManager),
    ];

    public static void Register(ComponentKinds kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        foreach (var t in All) kinds.Register(t);
        kinds.AddConverter(typeof(Curve), ReadCurve);
    }

    /// <summary>A curve is an array of keys, each [time, value] or [time, value, in slope, out slope].</summary>
    private static object? ReadCurve(JsonElement v, Type type, ContentValueContext context, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw context.Error(path, "a curve is a non-empty array of [time, value, in, out] keys");
        var keys = new CurveKey[v.GetArrayLength()];
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                throw context.Error($"{path}[{i}]", "a curve key is [time, value] or [time, value, in slope, out slope]");
            // finite numbers only, as everywhere in content: an infinite slope turns every value it touches into NaN
            float F(int j) => ContentReader.ReadFloat(context.File, k[j], $"{path}[{i}][{j}]");
            keys[i] = k.GetArrayLength() == 4 ? new CurveKey(F(0), F(1), F(2), F(3)) : new CurveKey(F(0), F(1));
            i++;
        }
        return new Curve(keys);
    }
}
