using System.Numerics;
using Fablet.Popups;
using Platform.Core;
using Platform.UI;

namespace Fablet.Tests.Popups;

/// <summary>A board root on a plain canvas, for driving a mini-game board without a popup.</summary>
internal static class GameFixture
{
    public static T Board<T>(string name)
        where T : Behaviour
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        BoardView view = BoardView.Create(root.transform, name, new Vector2(1024f, 768f));
        return view.sceneObject.AddComponent<T>();
    }
}
