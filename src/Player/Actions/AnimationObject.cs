/*
 * Passes timeline steps and restarts on to one node's tracks in list order, so a later track of
 * the same property writes over an earlier one.
 */
namespace Fablet.Actions;

/// <summary>The property tracks of one animated node.</summary>
public class AnimationObject : AnimationBase
{
    public Node? node;

    public List<AnimationPropertyBase> properties = [];

    public override void Update(float time, bool reverse)
    {
        for (int i = 0; i < properties.Count; i++)
        {
            properties[i].Update(time, reverse);
        }
    }

    public override void ResetState(bool reverse)
    {
        for (int i = 0; i < properties.Count; i++)
        {
            properties[i].ResetState(reverse);
        }
    }
}
