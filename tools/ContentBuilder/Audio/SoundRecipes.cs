/*
 * Turns the JSON sound list into finished WAV clips. Build checks one entry at a time, has
 * SoundSynth render and encode it, and collects the results in name order. A bad entry throws
 * RecipeException, which is caught inside the loop and recorded, so one run reports the problems
 * of several entries and the caller must look at the errors as well as the list.
 */
using System.Text.Json;

namespace Velmora.ContentBuilder.Audio;

/// <summary>One generated clip: its sound name (as the sound control addresses it) and WAV bytes.</summary>
public sealed record BuiltSound(string Name, byte[] Wav, bool IsMusic)
{
    /// <summary>
    /// Derived from the file size: 44 header bytes, then two bytes per sample. 44144 bytes are
    /// 22050 samples, or one second.
    /// </summary>
    public float Seconds => (Wav.Length - 44) / 2f / SoundSynth.SampleRate;
}

/// <summary>Reads the sound list: name to recipe, seed and length. A name holding "bgm" is music.</summary>
public static class SoundRecipes
{
    /// <summary>Sound names keep their case (the music lists name "BGM_Night"); bundles hold them in lower case.</summary>
    public static bool IsSoundName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_');

    public static List<BuiltSound> Build(JsonElement root, string file, BuildErrors errors)
    {
        var sounds = new List<BuiltSound>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(file, "", "expected an object of sound name to recipe");
            return sounds;
        }
        // Sorted so that the order of entries in the file does not affect the order of the output.
        foreach (JsonProperty p in root.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            try
            {
                if (!IsSoundName(p.Name))
                    throw new RecipeException(p.Name, "bad sound name: letters, digits and '_' only");
                Json.Object(p.Value, p.Name);
                Json.OnlyKnown(p.Value, p.Name, "recipe", "seed", "seconds");
                string recipe = p.Value.TryGetProperty("recipe", out JsonElement r) ? Json.String(r, p.Name + ".recipe") : throw new RecipeException(p.Name + ".recipe", "missing");
                if (!SoundSynth.Recipes.Contains(recipe))
                    throw new RecipeException(p.Name + ".recipe", $"unknown recipe \"{recipe}\" (known: {string.Join(", ", SoundSynth.Recipes)})");
                int seed = p.Value.TryGetProperty("seed", out JsonElement s) ? Json.Int(s, p.Name + ".seed") : 0;
                // Zero, also used when the field is missing, asks for the default length. Of the
                // recipes, "loop" alone uses this value; the others have a fixed length.
                float seconds = p.Value.TryGetProperty("seconds", out JsonElement sec) ? Json.Number(sec, p.Name + ".seconds") : 0;
                if (seconds < 0 || seconds > 30)
                    throw new RecipeException(p.Name + ".seconds", "a clip lasts 0 to 30 seconds");
                float[] samples = SoundSynth.Render(recipe, seed, seconds);
                sounds.Add(new BuiltSound(p.Name, SoundSynth.ToWav(samples), p.Name.Contains("bgm", StringComparison.OrdinalIgnoreCase)));
            }
            catch (RecipeException e)
            {
                errors.Add(file, e.JsonPath, e.Message);
            }
        }
        return sounds;
    }
}
