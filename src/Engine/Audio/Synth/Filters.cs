namespace TidyRooms.Engine.Audio.Synth;

public enum Filter { Band, High }

/// <summary>Chamberlin state-variable filter; the cutoff may move every sample.</summary>
internal struct StateVariable
{
    private float low, band;

    public float Process(float x, float coefficient, float damping, Filter mode)
    {
        low += coefficient * band;
        float high = x - low - damping * band;
        band += coefficient * high;
        return mode == Filter.Band ? band : high;
    }

    public static float Coefficient(float hz, int sampleRate)
    {
        // this topology only behaves (no resonant spikes near Nyquist) well below a sixth of the rate
        float f = MathF.Min(hz, sampleRate / 7f);
        return 2f * Wave.Sin(Wave.Cycles(f / (2f * sampleRate)));
    }
}
