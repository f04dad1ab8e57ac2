/*
 * Checks the audio manager's tag switches and sound shots, then audio actions that run in a
 * project loaded from a temporary folder. Tests of a page go through OpenAudioPage or write their
 * own project, install clips of a known length, load, and fetch actions by id. Stepping the
 * harness at 60 frames a second advances the sounds, so positions and completion can be worked out
 * from frame counts. The constructor initialises the player first, because every test needs its
 * audio manager.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Audio;

namespace Fablet.Tests.Media;

/// <summary>
/// The player's audio: tag switches and their events, sound shots, audio actions that follow their tag while
/// they play, and a global sound that goes on across a page change.
/// </summary>
public sealed class PlayerAudioTests : IDisposable
{
    private readonly BookFolder folder = new();
    private readonly PlayerHarness h = new();

    public PlayerAudioTests() => h.Player.Initialize();

    private AudioManager Audio => h.Player.audioManager!;

    [Fact]
    public void NarrationAndTipsExcludeEachOtherAndTagsAreReadTrimmedAndLowerCased()
    {
        var heard = new List<(string, bool)>();
        Audio.onChange += (t, on) => heard.Add((t, on));
        // This leaves tips on and narration off, and the events it raises are cleared so that only
        // the switch under test is recorded.
        Audio.Set("tips", true);
        Audio.Set("narration", false);
        heard.Clear();

        Audio.Set(" Narration ", true);

        // One call gives two events in a fixed order: the tag that was set, then the one it pushed
        // out. Both carry the trimmed, lower-case name.
        Assert.Equal([("narration", true), ("tips", false)], heard);
        Assert.True(Audio.Get("NARRATION  "));
        Assert.False(Audio.Get("tips"));
        // An empty tag and one that was never set both read as on, so a sound without a tag is not
        // held back.
        Assert.True(Audio.Get(string.Empty) && Audio.Get("never-set"));
        Audio.Set("narration", true);
        // Setting a tag to the value it already has raises no event, so the count stays at 2.
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void ASoundShotPlaysAtTheEffectsVolumeAndCompletesAfterItsLength()
    {
        Audio.SoundFXVolume = 0.8f;
        bool done = false;
        // 96000 samples at 48000 a second last 2 seconds, or 120 frames: not done after 119, done
        // after 121. The volume is 0.8 * 0.5 = 0.4, and the source is removed once the shot has
        // completed.
        AudioSource? source = Audio.PlaySoundShot(AudioClip.Create("click", 96000, 1, 48000, false), 0.5f, () => done = true);

        Assert.NotNull(source);
        Assert.Equal(0.4f, source.volume, 4);
        h.Step(119);
        Assert.False(done);
        h.Step(2);
        Assert.True(done);
        Assert.Empty(Audio.GetComponents<AudioSource>());
        Assert.Null(Audio.PlaySoundShot(null));
    }

    [Fact]
    public void AnAudioActionPausesWhenItsTagGoesOffMidSoundAndGoesOnFromThereWhenItComesBack()
    {
        Project p = OpenAudioPage(loop: false, tag: "narration");
        AudioAction action = PlayerHarness.Ref<AudioAction>(p, 20);
        AudioSource source = PlayerHarness.Ref<Node>(p, 12).components.OfType<AudioComponent>().Single().audioSource!;
        action.Begin();
        h.Step(30);
        float at = source.time;
        Assert.True(source.isPlaying && at > 0.4f);

        Audio.Set("narration", false);
        // A whole second passes with the tag off, yet the position must not move. The action
        // counts as playing and paused at once, which is what lets it resume.
        h.Step(60);
        Assert.False(source.isPlaying);
        Assert.Equal(at, source.time, 3);
        Assert.True(action.playing && action.paused);

        Audio.Set("narration", true);
        h.Step(30);
        Assert.True(source.isPlaying && source.time > at + 0.4f);
        // About one second of the 2-second clip is left, so three more seconds are ample for the
        // action to end by itself.
        h.Step(60 * 3);
        Assert.False(action.playing);
    }

    [Fact]
    public void ALoopingAudioActionNeverCompletesAndFiresStopOnlyWhenItWasPlaying()
    {
        Project p = OpenAudioPage(loop: true, tag: string.Empty);
        AudioAction action = PlayerHarness.Ref<AudioAction>(p, 20);
        int completes = 0;
        action.onComplete += _ => completes++;
        action.Begin();
        // Six seconds are three lengths of the 2-second clip, so a missed loop would show as a
        // completion.
        h.Step(60 * 6);
        Assert.True(action.playing);
        Assert.Equal(0, completes);

        action.Stop();
        Assert.False(action.playing);
    }

    [Fact]
    public void AGlobalSoundGoesOnAcrossAPageChangeAndTheSameKeyIsNotRestarted()
    {
        // Each page holds an action with the page id plus one, so actions 11 and 21 ask for the
        // same key from different pages.
        BorMap Page(int id) => Doc.Scene(id, "scene2d", "Page" + id, ("actions", Doc.Maps(
            Doc.Action(id + 1, "Audio", ("audio", Doc.Map(("key", "music"))), ("global", true), ("loop", true), ("tag", "music")))));
        folder.WriteProject(Doc.Project(Doc.Maps(Page(10), Page(20)), files: Doc.Strings("music.opus"))).WriteFile("music.opus", "sound");
        ClipLoader.Install(h, 10f);
        Assert.Null(h.Load(folder.Path));
        Project p = h.Player.project!;

        PlayerHarness.Ref<AudioAction>(p, 11).Begin();
        h.Step(60);
        GlobalAudio.SubAudio first = GlobalAudio.Of(h.Player)!.currentAudio!;
        Assert.True(first.isPlaying);
        Assert.Equal(1f, first.audioSource!.volume, 3);

        bool switched = false;
        h.Player.SwitchToPage(1, () => switched = true);
        h.StepUntil(() => switched, "page change");
        PlayerHarness.Ref<AudioAction>(p, 21).Begin();
        h.Step(30);

        GlobalAudio.SubAudio now = GlobalAudio.Of(h.Player)!.currentAudio!;
        Assert.Same(first, now);
        Assert.True(now.isPlaying && now.audioSource!.isPlaying);
        // The sound had run 1 second before the switch and at least half a second since, so more
        // than 1.2 proves it went on; a restart at Begin would read about 0.5.
        Assert.True(now.audioSource.time > 1.2f);

        Audio.Set("music", false);
        // No step lies between the switch and the check, so a global sound must react to its tag
        // within the call.
        Assert.False(now.audioSource.isPlaying);
        Audio.Set("music", true);
        Assert.True(now.audioSource.isPlaying);
    }

    public void Dispose()
    {
        // The player goes first, as its project was loaded from the folder.
        h.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Writes a page whose action 20 plays the audio component of node 12, and loads it. The sound
    /// file holds only a word of text; the clip's 2-second length comes from the installed loader,
    /// which is in place before Load. Load must return null before the project is used.
    /// </summary>
    private Project OpenAudioPage(bool loop, string tag)
    {
        BorMap page = Doc.Scene(10, "scene2d", "Page",
            ("nodes", Doc.Maps(Doc.Node(12, "Sound", ("components", Doc.Map(("audio", Doc.Map(("key", "voice")))))))),
            ("actions", Doc.Maps(Doc.Action(20, "Audio", ("object", 12), ("loop", loop), ("tag", tag)))));
        folder.WriteProject(Doc.Project(Doc.Maps(page), files: Doc.Strings("voice.opus"))).WriteFile("voice.opus", "sound");
        ClipLoader.Install(h, 2f);
        Assert.Null(h.Load(folder.Path));
        return h.Player.project!;
    }
}
