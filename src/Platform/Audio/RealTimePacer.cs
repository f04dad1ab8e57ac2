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

        // The float step carries rounding noise (1/60 f is 800.00003 frames); without the guard, sixty such
        // frames would sometimes come one frame short of a second.
        int whole = (int)Math.Floor(owed + 1e-6);
        owed -= whole;
        return whole;
    }
}
