/*
 * Builds the player, project and mixer that the switch tests share and collects step names in
 * Steps. A test normally calls OpenFirstPage, starts a change on the player and calls Run, then
 * reads Steps, Volume or the scenes. Disposing the fixture disposes the harness.
 */
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace Fablet.Tests.Switching;

/// <summary>A player with a built project (pages 10, 20, 30, a popup 40, a HUD popup 50) and a mixer, recording the switch's steps.</summary>
internal sealed class SwitchFixture : IDisposable
{
    public SwitchFixture(bool fullscreenPopup = false)
    {
        // The flag changes both the popup and the type of its HUD scene, so the two stay a
        // matching pair.
        BorMap popup = Doc.Scene(40, "popup", "Popup");
        popup["fullscreen"] = fullscreenPopup;
        Project = H.Build(Doc.Project(Doc.Maps(
            Doc.Scene(10, "scene2d", "One"),
            Doc.Scene(20, "scene2d", "Two"),
            Doc.Scene(30, "scene2d", "Three"),
            popup,
            Doc.Scene(50, fullscreenPopup ? "hud_fullscreen_popup" : "hud_popup", "HudPopup"))));
        Popup = PlayerHarness.SceneOf(Project, 40);
        Popup.popup = Popup.sceneObject.AddComponent<TestPopup>();
        HudPopup = PlayerHarness.SceneOf(Project, 50);
        Mixer = new AudioMixer();
        AudioMixerGroup scene = Mixer.CreateGroup("Scene");
        AudioMixerGroup popupGroup = Mixer.CreateGroup("Popup");
        Mixer.ExposeVolume(SceneSwitch.SCENE_VOLUME, scene);
        Mixer.ExposeVolume(SceneSwitch.POPUP_VOLUME, popupGroup);
        H.Player.audioMixer = Mixer;
        H.Player.loaded = true;
        Switch.Initialize(false);
        Switch.onStep += s => Steps.Add(s);
    }

    public PlayerHarness H { get; } = new();

    public Project Project { get; }

    public Scene Popup { get; }

    public Scene HudPopup { get; }

    public AudioMixer Mixer { get; }

    public SceneSwitch Switch => H.Player.sceneSwitch!;

    public List<string> Steps { get; } = [];

    public Scene Page(int index) => Project.pages[index];

    /// <summary>
    /// NaN for a name the mixer does not expose makes a later comparison fail instead of passing as
    /// 0 dB.
    /// </summary>
    public float Volume(string name) => Mixer.GetFloat(name, out float v) ? v : float.NaN;

    /// <summary>Steps 1/60 s frames until the player's transition is over; returns the frames taken.</summary>
    public int Run(int limit = 1000)
    {
        int frames = 0;
        // At least one frame is stepped before loading is read, and the limit turns an endless
        // transition into a failed test.
        do
        {
            H.Step();
            frames++;
            Assert.True(frames < limit, "transition did not end");
        }
        while (H.Player.loading);

        return frames;
    }

    /// <summary>Opens page 0 and forgets what that recorded.</summary>
    public void OpenFirstPage()
    {
        H.Player.SwitchToPage(0, null);
        Run();
        // 40 frames are about 0.67 s, enough for the half-second fade up of the scene's sound to
        // finish, so tests start from 0 dB.
        H.Step(40);
        Steps.Clear();
    }

    public void Dispose() => H.Dispose();

    private sealed class TestPopup : BasePopup
    {
    }
}
