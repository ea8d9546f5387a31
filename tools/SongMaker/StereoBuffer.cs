/*
 * Holds two equally long channels that instruments add into and that can be summed into another
 * buffer. Add and AddPanned ignore positions outside the buffer, while MixInto expects a target at
 * least as long as its source.
 */
namespace SongMaker;

/// <summary>A float stereo bus; floats keep seven songs rendered in parallel well within memory.</summary>
public sealed class StereoBuffer(int length)
{
    public float[] Left { get; } = new float[length];

    public float[] Right { get; } = new float[length];

    public int Length => length;

    public void Add(int index, double left, double right)
    {
        // A negative index becomes a huge unsigned value, so one comparison rejects both ends and
        // a note's tail may run past the song.
        if ((uint)index < (uint)length)
        {
            Left[index] += (float)left;
            Right[index] += (float)right;
        }
    }

    public void AddPanned(int index, double mono, double pan)
    {
        // Equal-power pan, pan in [-1, 1].
        double angle = (pan + 1.0) * Math.PI / 4.0;
        // Centre gives both sides 0.7071; the squared gains always sum to 1, so loudness holds
        // while panning.
        Add(index, mono * Math.Cos(angle), mono * Math.Sin(angle));
    }

    public void MixInto(StereoBuffer target, double gain)
    {
        for (int i = 0; i < length; i++)
        {
            target.Left[i] += (float)(Left[i] * gain);
            target.Right[i] += (float)(Right[i] * gain);
        }
    }
}
