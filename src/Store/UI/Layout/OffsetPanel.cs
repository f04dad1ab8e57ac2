using System.Numerics;

namespace BookStore.UI.Layout;

/// <summary>An aspect panel that moves its edges: one pair of edge offsets for normal screens, one for wide ones.</summary>
public class OffsetPanel : AspectPanel
{
    public Vector2 offsetMin;
    public Vector2 offsetMax;
    public Vector2 offsetMinLow;
    public Vector2 offsetMaxLow;

    public override void CorrectAspect()
    {
        bool low = UseLow;
        Rect.offsetMin = low ? offsetMinLow : offsetMin;
        Rect.offsetMax = low ? offsetMaxLow : offsetMax;
    }
}
