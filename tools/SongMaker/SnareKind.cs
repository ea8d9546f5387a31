/*
 * Chooses the decay, body tone and noise envelope that Snare.Play renders.
 */
namespace SongMaker;

public enum SnareKind
{
    Snare,
    Clap,
    Rim,
}
