using Codecs;
using Codecs.Speech;

namespace Codecs.Tests.Speech;

/// <summary>
/// The espeak-ng library through its C interface: English and Russian texts are spoken with one word event per
/// word, in order, at the word's characters; the library's single state takes texts from several threads one at
/// a time; a missing library or voice is a clear exception.
/// </summary>
public sealed class EspeakTests
{
    // 50 ms at the synthesiser's rate.
    private const int Tolerance = 1102;

    [Theory]
    [InlineData("en", "A little cloud lived high over the green hills.")]
    [InlineData("ru", "Маленькое облачко жило высоко над зелёными холмами.")]
    public void EachWordIsReportedInOrderAtItsOwnCharacters(string voice, string text)
    {
        SpeechSound sound = Espeak.Open().Speak(text, voice, 140);

        Assert.Equal(22050, sound.SampleRate);
        Assert.InRange(sound.Duration, 1.5, 10);
        Assert.Contains(sound.Samples, s => Math.Abs((int)s) > 3000);
        string[] words = text.TrimEnd('.').Split(' ');
        Assert.Equal(words, sound.Words.Select(w => text.Substring(w.TextIndex, w.TextLength)));
        Assert.Equal(sound.Words.Select(w => w.Sample).Order(), sound.Words.Select(w => w.Sample));
        Assert.All(sound.Words, w => Assert.InRange(w.Sample, 0, sound.Samples.Length));
    }

    [Fact]
    public void PositionsAfterCharactersOutsideTheBasicPlaneStayOnTheirWords()
    {
        const string text = "A 🐻 sees a bee.";
        SpeechSound sound = Espeak.Open().Speak(text, "en");
        Assert.Contains(sound.Words, w => text.Substring(w.TextIndex, w.TextLength) == "bee");
        Assert.Contains(sound.Words, w => text.Substring(w.TextIndex, w.TextLength) == "sees");
    }

    [Fact]
    public void TextsFromSeveralThreadsAreSpokenAsWhenSpokenAlone()
    {
        Espeak espeak = Espeak.Open();
        string[] texts = ["One hot day the flowers were thirsty.", "The cloud gave them rain.", "Good night, little cloud!", "Ночью облачко отдыхало."];
        SpeechSound[] alone = [.. texts.Select(t => espeak.Speak(t, t[0] > 'z' ? "ru" : "en"))];

        SpeechSound[] together = new SpeechSound[texts.Length * 4];
        Parallel.For(0, together.Length, i => together[i] = Espeak.Open().Speak(texts[i % texts.Length], texts[i % texts.Length][0] > 'z' ? "ru" : "en"));

        for (int i = 0; i < together.Length; i++)
        {
            // The synthesiser's wave generator carries its phase from the text before into the next, so a word may
            // start up to a few hundredths of a second earlier or later; never another word, another order or another length.
            SpeechSound expected = alone[i % texts.Length];
            Assert.Equal(expected.Words.Select(w => (w.TextIndex, w.TextLength)), together[i].Words.Select(w => (w.TextIndex, w.TextLength)));
            Assert.All(expected.Words.Zip(together[i].Words), p => Assert.InRange(p.Second.Sample - p.First.Sample, -Tolerance, Tolerance));
            Assert.InRange(together[i].Samples.Length - expected.Samples.Length, -Tolerance, Tolerance);
        }
    }

    [Fact]
    public void AMissingLibraryNamesItsPackageAndAnUnknownVoiceIsASpeechError()
    {
        CodecLibraryMissingException missing = Assert.Throws<CodecLibraryMissingException>(() => Espeak.Open("libespeak-ng-missing.so.9"));
        Assert.Equal("libespeak-ng1", missing.DebianPackage);
        Assert.Contains("libespeak-ng-missing.so.9", missing.Message, StringComparison.Ordinal);

        Assert.Throws<SpeechException>(() => Espeak.Open().Speak("Hello.", "no-such-voice"));

        // The library still speaks afterwards.
        Assert.NotEmpty(Espeak.Open().Speak("Hello.", "en").Samples);
    }
}
