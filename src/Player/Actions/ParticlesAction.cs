using Fablet.Components;

namespace Fablet.Actions;

/// <summary>Plays a node's particle effect ("Particle") for "time" seconds (or until stopped) and completes with it.</summary>
public class ParticlesAction : BaseAction
{
    private ParticlesComponent? Particles => targetNode?.components.OfType<ParticlesComponent>().FirstOrDefault();

    /// <summary>An effect that starts with the scene and pre-warms is already running on the scene's first frame.</summary>
    public override void WakeUp()
    {
        base.WakeUp();
        if (!autoStart || Particles is not { prewarm: true, shots: false } p)
        {
            return;
        }

        for (BaseAction? a = parent; a is not null; a = a.parent)
        {
            if (a is ComponentAction)
            {
                return;
            }
        }

        p.PrewarmIfNeeded();
    }

    public override void Begin()
    {
        Particles?.Play(time, Complete);
        InvokeRelations("Start");
    }

    public override void Pause()
    {
        base.Pause();
        Particles?.Pause();
    }

    public override void Unpause()
    {
        base.Unpause();
        Particles?.UnPause();
    }

    public override void StopPlaying() => Particles?.Stop();

    public override void InvokeMethod(string? name)
    {
        if (name == "Pause")
        {
            Particles?.Stop();
            return;
        }

        base.InvokeMethod(name);
    }
}
