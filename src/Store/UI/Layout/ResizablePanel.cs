namespace BookStore.UI.Layout;

/// <summary>An aspect panel whose height differs on wide screens; its width stays.</summary>
public class ResizablePanel : AspectPanel
{
    public float height = 100f;
    public float lowHeight = 80f;

    public override void CorrectAspect() => Rect.SetSizeWithCurrentAnchors(1, UseLow ? lowHeight : height);
}
