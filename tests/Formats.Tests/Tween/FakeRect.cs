using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Formats.Tests.Tween;

/// <summary>A transform with an anchored position, standing in for an interface rectangle.</summary>
public sealed class FakeRect : Transform, IAnchoredPosition
{
    public Vector2 anchoredPosition { get; set; }
}
