/*
 * Checks that buttons instantiated from a popup's buttons work on their own. The first half
 * compares the tints, sound component and target graphic of each copy with its original. The
 * second half hides the popup and drives a copied OK button with the pointer, reading the colour
 * of its face after hovering and pressing. The copies sit under a holder on the rig's canvas, so
 * the pointer can reach them.
 */
using System.Numerics;
using BookStore.UI.Sound;
using Platform.Core;
using Platform.UI;

namespace Store.Tests.UI.Popups;

/// <summary>A popup's buttons copied as templates are: the copies keep the store's hover and press rule and the click sound.</summary>
public sealed class ClonedButtonTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void CopiesOfAPopupsButtonsKeepTheirTintsTheirSoundAndTheirOwnFace()
    {
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        alert.Show("t", "m", () => { }, () => { }, null);
        rig.Settle();
        Button[] originals = alert.GetComponentsInChildren<Button>(includeInactive: true);
        // Without this an empty array would skip the loop and the copies would go unchecked.
        Assert.NotEmpty(originals);
        var holder = new SceneObject("Copies");
        holder.AddComponent<RectTransform>().SetParent(rig.Canvas.transform, false);

        foreach (Button original in originals)
        {
            Button copy = EngineObject.Instantiate(original, holder.transform);
            Assert.Equal(
                (original.normalColor, original.highlightedColor, original.pressedColor, original.disabledColor),
                (copy.normalColor, copy.highlightedColor, copy.pressedColor, copy.disabledColor));
            // The hover and press checks below mean something only if these tints differ.
            Assert.NotEqual(copy.normalColor, copy.highlightedColor);
            Assert.NotEqual(copy.highlightedColor, copy.pressedColor);
            Assert.NotNull(copy.GetComponent<ButtonSound>());
            Assert.NotNull(copy.targetGraphic);
            // The copy's reference must point to its own graphic; if it kept the original's,
            // hovering over the copy would tint the wrong button.
            Assert.NotSame(original.targetGraphic, copy.targetGraphic);
            Assert.Same(copy.sceneObject, copy.targetGraphic!.sceneObject);
        }

        // Over, down and up on a copy alone: its own face takes the hover and then the press tint, and it clicks.
        alert.sceneObject.SetActive(false);
        Button ok = EngineObject.Instantiate(alert.buttonOk!, holder.transform);
        ok.sceneObject.SetActive(true);
        int clicks = 0;
        ok.onClick += () => clicks++;
        rig.Step();
        // Taken before the pointer arrives, as the resting colour that both expected tints are
        // computed from.
        Color face = ok.targetGraphic!.color;
        Vector2 at = Tooling.Scripting.ScriptRunner.CentreOf(ok.sceneObject)!.Value;

        rig.Input.SetPointer(at);
        rig.Step(2);
        Assert.Equal(Tinted(face, ok.highlightedColor), ok.targetGraphic.color);
        rig.Input.PressPointer();
        rig.Step(2);
        Assert.Equal(Tinted(face, ok.pressedColor), ok.targetGraphic.color);
        rig.Input.ReleasePointer();
        rig.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included: a face value of 0.8 under a tint of 0.5 gives
    /// 0.4.
    /// </summary>
    private static Color Tinted(Color face, Color tint) => new(face.r * tint.r, face.g * tint.g, face.b * tint.b, face.a * tint.a);
}
