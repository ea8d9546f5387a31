using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>A tile of the track; its animations show it arriving, being landed on and a perfect landing.</summary>
public sealed class Platform : Component
{
    public Animator? anim;

    public void Hit(bool perfect)
    {
        anim?.SetTrigger("Hit");
        if (perfect)
        {
            anim?.SetTrigger("Perfect");
        }
    }
}
