namespace Platform.Audio;

/// <summary>
/// Turns frame times into whole output frames, carrying the fraction, so that stepping the engine by any
/// series of time steps consumes exactly their sum times the sample rate.
/// </summary>
internal struct RealTimePacer
{
    private double owed;

    public int FramesFor(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
        {
            return 0;
        }

        owed += (double)seconds * AudioSystem.SampleRate;

        // A float time step carries rounding noise of up to about 1e-4 frames either way (1/60 f is 800.00003
        // frames); without the guard a step just below a whole frame count would come one frame short, and the
        // frame would arrive a step late. The debt is kept exactly, so the guard never adds up to drift.
        int whole = (int)Math.Floor(owed + 1e-3);
        owed -= whole;
        return whole;
    }
}
