/*
 * Keeps indices in _deque with strictly rising values, so the head is the window's minimum.
 * Discarded indices cannot return, so start must never decrease, and it must stay below
 * values.Length.
 */
namespace SongMaker;

/// <summary>Sliding minimum of values[i .. i+width], queried with increasing i (monotonic deque).</summary>
public sealed class MinWindow(double[] values, int width)
{
    private readonly int[] _deque = new int[values.Length + 1];
    private int _head;
    private int _tail;
    private int _next;

    public double MinFrom(int start)
    {
        int end = Math.Min(values.Length - 1, start + width);
        while (_next <= end)
        {
            // For values 3, 5, 4, the 4 evicts the 5, which would leave the window sooner and can
            // no longer be the minimum.
            while (_tail > _head && values[_deque[_tail - 1]] >= values[_next])
            {
                _tail--;
            }

            _deque[_tail++] = _next++;
        }

        while (_deque[_head] < start)
        {
            _head++;
        }

        return values[_deque[_head]];
    }
}
