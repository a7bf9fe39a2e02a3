namespace Quillmere.Engine;

/// <summary>
/// A soft feedback echo that treats the buffer as a loop: the echoes of the last bar fall into the
/// first, so a looping song keeps its seamless joint. The feedback path is low-passed for warmth.
/// </summary>
public static class LoopEcho
{
    public static void Apply(SampleBuffer buffer, float delaySeconds, float feedback, float wet, float dampingHz = 3500f)
    {
        var x = buffer.samples;
        var n = x.Length;
        var d = Math.Clamp((int)(delaySeconds * buffer.sampleRate), 1, n - 1);
        var echo = new float[n];
        var damp = new OnePoleFilter(dampingHz, buffer.sampleRate);
        // Two passes: the second sees the end's echoes when it reaches the start.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var j = i - d;
                if (j < 0) j += n;
                echo[i] = damp.LowPass(x[j] + feedback * echo[j]);
            }
        }
        for (var i = 0; i < n; i++) x[i] += wet * echo[i];
    }
}
