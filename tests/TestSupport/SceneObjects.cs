using Platform.Core;

namespace TestSupport;

/// <summary>Counts of scene objects, for tests that check nothing is left behind.</summary>
public static class SceneObjects
{
    /// <summary>The objects of the trees under <paramref name="roots"/>, the roots included.</summary>
    public static int Count(IEnumerable<SceneObject> roots) => roots.Sum(r => CountBelow(r.transform));

    private static int CountBelow(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++)
        {
            n += CountBelow(t.GetChild(i));
        }

        return n;
    }
}
