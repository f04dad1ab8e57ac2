namespace Fablet.Actions;

/// <summary>Chooses the reading path: only the scenes it lists stay in the book's page list.</summary>
public class ScenarioAction : BaseAction
{
    public override void Begin()
    {
        if (targetObjectIds is { Length: > 0 } ids && project is not null)
        {
            foreach (Scene s in project.scenes)
            {
                s.isEnabled = Array.IndexOf(ids, s.id) >= 0;
            }

            project.UpdatePages();
        }

        base.Begin();
    }
}
