using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Moves the camera back or forward so that the row of bars and their full height fill the window, whatever its shape.</summary>
public sealed class SpectrumStageFit : Component
{
    public Camera? cam;
    public float rowWidth = 9f;
    public float rowHeight = 4.4f;
    public float margin = 1.15f;

    public override void LateUpdate()
    {
        if (cam == null)
        {
            return;
        }
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * Math.Max(0.1f, cam.aspect);
        // Room above the bars for the title: the view is 1.7 bar heights tall, the bars in its lower part.
        float distance = margin * Math.Max(rowWidth / 2 / tanH, 1.7f * rowHeight / 2 / tanV);
        cam.transform.position = new Vector3(0f, rowHeight * 0.72f, -distance);
        cam.transform.rotation = Quaternion.Identity;
    }
}
