/*
 * Lists the selectable waveforms, numbered from 0 in declaration order.
 */
namespace SongMaker;

public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Fm,
}
