namespace Ostrel.Tools.Sound;

/// <summary>A buffer of one loop's length: whatever is added past its end continues from its start.</summary>
public sealed class LoopBuffer(int length)
{
    public float[] Data { get; } = new float[length];

    public int Length => Data.Length;

    public void Add(int start, float[] sound, double gain)
    {
        for (var i = 0; i < sound.Length; i++)
        {
            var at = ((start + i) % Length + Length) % Length;
            Data[at] += (float)(sound[i] * gain);
        }
    }

    /// <summary>A feedback echo that also wraps: run round the loop until the repeats from the end have reached the start.</summary>
    public float[] WithEcho(int delay, double feedback, double wet)
    {
        var echo = new float[Length];
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 0; i < Length; i++)
            {
                var back = ((i - delay) % Length + Length) % Length;
                echo[i] = (float)((Data[back] + echo[back]) * feedback);
            }
        }

        var output = new float[Length];
        for (var i = 0; i < Length; i++) output[i] = (float)(Data[i] + echo[i] * wet);
        return output;
    }
}
