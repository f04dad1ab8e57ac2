using System.Globalization;
using System.Numerics;
using BookStore.UI.Common;
using Platform.Core;
using Platform.UI;

namespace BookStore.UI.Popups;

/// <summary>
/// The parent gate: hold the button for three seconds, or pick the answer of a small sum, and what was asked for
/// goes ahead. The close button and the back key lead back without it.
/// </summary>
public class ParentGatePopup : BasePopup
{
    /// <summary>The check itself.</summary>
    public readonly ParentGate gate = new();

    /// <summary>The sum asked.</summary>
    public Text? sumText;

    /// <summary>The answer buttons, left to right.</summary>
    public List<Button> answers = [];

    /// <summary>Grows from the left while the hold button is held.</summary>
    public RectTransform? holdFill;

    private Action? pending;

    public ParentGatePopup() => gate.Opened += OnOpened;

    /// <summary>Runs <paramref name="action"/> after the gate of the running store opens; at once when the store has no gate to show.</summary>
    public static void Guard(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (BookStore.instance?.GetPopup<ParentGatePopup>() is { } popup)
        {
            popup.Ask(action);
        }
        else
        {
            action();
        }
    }

    /// <summary>Shows the gate, shut, with a new sum; <paramref name="onPass"/> runs once it is passed.</summary>
    public void Ask(Action onPass)
    {
        pending = onPass;
        gate.Reset();
        Show();
    }

    protected override void OnEnable() => ShowSum();

    protected override void Update()
    {
        if (holdFill is not null)
        {
            float p = gate.HoldProgress(Time.realtimeSinceStartup);
            holdFill.anchorMax = new Vector2(p, 1f);
        }
    }

    protected override void BuildView()
    {
        if (sumText is not null)
        {
            return;
        }

        var size = new Vector2(760f, 560f);
        PopupFrame frame = PopupFrame.Build(this, size, "parent_gate_title");
        frame.AddCloseButton(this);

        Text hint = StoreUi.LocalizedLabel(frame.Panel, "HoldHint", "parent_gate_hold", 28, StoreColors.Ink);
        StoreUi.Place(hint.rectTransform, new Vector2(0.5f, 1f), new Vector2(640f, 44f), new Vector2(0f, -120f));
        Button hold = StoreUi.Button(frame.Panel, "HoldButton", string.Empty, StoreColors.Track, StoreColors.Ink, 30, 40f);
        var holdRect = (RectTransform)hold.transform;
        StoreUi.Place(holdRect, new Vector2(0.5f, 1f), new Vector2(520f, 84f), new Vector2(0f, -190f));
        Image fill = StoreUi.Panel(holdRect, "Fill", StoreColors.Secondary, 40f);
        holdFill = StoreUi.Stretch(fill.rectTransform);
        holdFill.anchorMax = new Vector2(0f, 1f);
        StoreUi.LocalizedLabel(holdRect, "Label", "parent_gate_hold_button", 30, StoreColors.Ink);
        hold.sceneObject.AddComponent<HoldArea>().gate = gate;

        Text or = StoreUi.LocalizedLabel(frame.Panel, "SumHint", "parent_gate_sum", 28, StoreColors.Ink);
        StoreUi.Place(or.rectTransform, new Vector2(0.5f, 1f), new Vector2(640f, 44f), new Vector2(0f, -300f));
        sumText = StoreUi.Label(frame.Panel, "Sum", string.Empty, 40, StoreColors.Ink);
        StoreUi.Place(sumText.rectTransform, new Vector2(0.5f, 1f), new Vector2(640f, 56f), new Vector2(0f, -356f));
        for (int i = 0; i < 3; i++)
        {
            int slot = i;
            Button b = StoreUi.Button(frame.Panel, "Answer" + i, string.Empty, StoreColors.Accent, StoreColors.OnColor, 36, 28f);
            StoreUi.Place((RectTransform)b.transform, new Vector2(0.5f, 0f), new Vector2(150f, 90f), new Vector2((i - 1) * 190f, 60f), new Vector2(0.5f, 0f));
            StoreUi.Label(b.transform, "Value", string.Empty, 36, StoreColors.OnColor);
            b.onClick += () => Choose(slot);
            answers.Add(b);
        }

        ShowSum();
    }

    private void Choose(int slot)
    {
        if (slot < gate.Choices.Count && !gate.Answer(gate.Choices[slot]))
        {
            ShowSum();
        }
    }

    private void ShowSum()
    {
        if (sumText is null)
        {
            return;
        }

        sumText.text = string.Format(CultureInfo.InvariantCulture, "{0} + {1} = ?", gate.A, gate.B);
        for (int i = 0; i < answers.Count && i < gate.Choices.Count; i++)
        {
            if (answers[i].transform.Find("Value")?.GetComponent<Text>() is { } t)
            {
                t.text = gate.Choices[i].ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private void OnOpened()
    {
        Action? next = pending;
        pending = null;
        Hide(next);
    }
}
