using Fablet.Components;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Actions;

/// <summary>
/// "ToolTip": shows a text in the hint bubble of the HUD that serves the scene; the action completes after its
/// "time" unless the bubble was closed before.
/// </summary>
public class HintAction : BaseAction
{
    /// <summary>Tag of the action's completion delay.</summary>
    public const string WAIT_TAG = "wait-close";

    private static readonly BorColor32 White = new(255, 255, 255, 255);

    /// <summary>The bubble used.</summary>
    public Hint? hint;

    /// <summary>The bubble shows this action's text.</summary>
    public bool visible;

    public string? text;

    public string? font;

    public int size = 20;

    public int width;

    public int height;

    public Color32 color = new(255, 255, 255, 255);

    public bool hasBorder;

    public Hint.Position position = Hint.Position.Top;

    public override void Initialize()
    {
        base.Initialize();
        text = data.Get<string?>("text", null);
        font = data.Get<string?>("font", null);
        size = (int)data.GetFloat("size", 20f);
        width = (int)data.GetFloat("width", 0f);
        height = (int)data.GetFloat("height", 0f);
        color = MeshDocument.ToColor32(data.GetColor32("color", White, 1f));
        hasBorder = data.Get("has_border", false);
        position = data.Get("position", "top") == "bottom" ? Hint.Position.Bottom : Hint.Position.Top;
        string locale = player?.locale ?? Player.DefaultLocale;
        if (data.Get<BorMap?>("locales", null) is { } locales && locales.Get<BorMap?>(locale, null) is { } localised
            && localised.Get<string?>("text", null) is { } translated)
        {
            text = translated;
        }

        hint = HudFor(scene)?.hint;
    }

    public override void Begin()
    {
        hint ??= HudFor(scene)?.hint;
        if (hint is not null && !hint.IsDestroyed)
        {
            hint.SetOptions(width, height, color, font, size, hasBorder);
            hint.Show(position, text, time, OnHide);
            visible = true;
        }

        StopWait();
        Tween.Delay(time, Complete).Target(this).Tags(WAIT_TAG, tweenSceneTag).Begin();
        InvokeRelations("Start");
    }

    public override void Stop()
    {
        if (visible)
        {
            hint?.Hide();
        }

        base.Stop();
    }

    public override void StopPlaying() => Tween.Stop(this);

    private static HUD? HudFor(Scene? scene)
    {
        Player? p = scene?.player;
        return scene?.type switch
        {
            Scene.Type.Popup when !scene.fullscreen => p?.popupHud,
            Scene.Type.HUDPopup => p?.popupHud,
            Scene.Type.Popup or Scene.Type.HUDFullScreenPopup => p?.fullScreenPopupHud,
            _ => p?.hud,
        };
    }

    // The reader (or another hint) closed the bubble before its time: the action does not complete.
    private void OnHide()
    {
        visible = false;
        StopWait();
    }

    private void StopWait() => Tween.Stop(this, WAIT_TAG);
}
