using BookTool.Content.Narration;
using FabletStandartAssets;

namespace BookTool.Content.Games;

/// <summary>
/// The "sounds" section of a book source: short effects for the mini-games, each either a row of tones
/// ("tones": [[hertz, seconds], …]) or a spoken phrase ("say": text, per language with !loc). Each becomes the
/// Opus resource of its name.
/// </summary>
internal static class GameSounds
{
    private const float FADE = 0.01f;

    public static void Make(BorMap root, string language, Narrator narrator, SortedDictionary<string, byte[]> audio, BookSettings settings, string file)
    {
        if (root.Get<BorMap>("sounds") is not { } sounds)
        {
            return;
        }

        foreach (var (key, value) in sounds)
        {
            if (key.Kind != BorKind.String || value.Kind != BorKind.Map)
            {
                throw new SourceException(file, "sounds: every entry is a name → description map");
            }

            string name = key.AsString;
            BorMap sound = value.AsMap;
            byte[] opus;
            if (sound.Get("say", string.Empty) is { Length: > 0 } text)
            {
                opus = narrator.Narrate(text, Narrator.VoiceFor(language), settings.Speed).Opus;
            }
            else if (sound.TryGetValue("tones", out BorValue tones) && tones.Kind == BorKind.List)
            {
                opus = Narrator.Encode(Tones(tones.AsList, name, file));
            }
            else
            {
                throw new SourceException(file, "sounds: \"" + name + "\" needs \"say\" or \"tones\"");
            }

            if (!audio.TryAdd(name, opus))
            {
                throw new SourceException(file, "sounds: \"" + name + "\" is also a narration key");
            }
        }
    }

    // Sine tones one after another, each faded in and out so that it does not click.
    private static List<short> Tones(List<BorValue> tones, string name, string file)
    {
        const int Rate = Narrator.SAMPLE_RATE;
        var pcm = new List<short>();
        foreach (BorValue tone in tones)
        {
            if (tone.Kind != BorKind.List || tone.AsList.Count != 2)
            {
                throw new SourceException(file, "sounds: \"" + name + "\": a tone is [hertz, seconds]");
            }

            float hertz = Number(tone.AsList[0]);
            float seconds = Number(tone.AsList[1]);
            int n = (int)(seconds * Rate);
            int fade = Math.Max(1, (int)(FADE * Rate));
            for (int i = 0; i < n; i++)
            {
                float envelope = Math.Min(1f, Math.Min(i / (float)fade, (n - i) / (float)fade)) * (1f - (0.5f * i / n));
                float sample = MathF.Sin(2f * MathF.PI * hertz * i / Rate) * envelope * 0.5f;
                pcm.Add((short)(sample * short.MaxValue));
            }
        }

        pcm.AddRange(new short[Rate / 20]);
        return pcm;
    }

    private static float Number(BorValue v) => v.Kind switch
    {
        BorKind.Integer => v.AsInt,
        BorKind.Float => v.AsFloat,
        BorKind.Double => (float)v.AsDouble,
        _ => 0f,
    };
}
