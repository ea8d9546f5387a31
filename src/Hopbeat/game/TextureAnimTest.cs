/*
 * Sets the image's horizontal texture offset from elapsed time on each frame, keeping the
 * rectangle's size; at a speed of 0.2 the offset grows by 1 every 5 seconds.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>Scrolls the texture of the image on its object.</summary>
public sealed class TextureAnimTest : Component
{
    public float scrollSpeed = 0.2f;
    public RawImage? rend;

    public override void Start() => rend = GetComponent<RawImage>();

    public override void Update()
    {
        if (rend != null)
        {
            var uv = rend.uvRect;
            rend.uvRect = uv with { x = Time.time * scrollSpeed, y = 0f };
        }
    }
}
