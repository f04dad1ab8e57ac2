using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Picks the colour of a colouring game ("ChooseColor"): it becomes the scene's selected colour.</summary>
public class ChooseColorAction : BaseAction
{
    public BorColor32 color = new(255, 255, 255, 255);

    public override void Initialize()
    {
        base.Initialize();
        color = data.Get("color", new BorColor32(255, 255, 255, 255));
    }

    public override void Begin()
    {
        InvokeRelations("Start");
        if (scene is not null)
        {
            scene.selectedColor = color;
        }

        Complete();
    }
}
