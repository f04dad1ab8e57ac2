using Platform.Core;
using Platform.EventSystems;

namespace BookStore.UI.Popups;

/// <summary>Tells a <see cref="ParentGate"/> when its hold button goes down and comes up (or the finger slides off it).</summary>
public sealed class HoldArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>The gate held.</summary>
    public ParentGate? gate;

    /// <summary>The button is down.</summary>
    public bool IsDown { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsDown = true;
        gate?.Press(Time.realtimeSinceStartup);
    }

    public void OnPointerUp(PointerEventData eventData) => Up();

    public void OnPointerExit(PointerEventData eventData) => Up();

    protected override void Update()
    {
        if (IsDown)
        {
            // The hold's ring fills while it is held: a frame is wanted for each step.
            Engine.Current.RequestFrame();
            gate?.Hold(Time.realtimeSinceStartup);
        }
    }

    protected override void OnDisable() => Up();

    private void Up()
    {
        if (IsDown)
        {
            IsDown = false;
            gate?.Release(Time.realtimeSinceStartup);
        }
    }
}
