/*
 * Sets up a scene's surroundings in two steps that do not call each other: Night writes the shared
 * render settings and adds a light, and CameraRig builds a following parent with the camera
 * beneath it. Both use the palette's fog colour, so the sky's lower end matches the fogged
 * distance.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>The night around the track: sky, fog, light, and the camera rig behind and above the character.</summary>
internal static class WorldBuilder
{
    public static readonly Vector3 CameraOffset = new(0f, 5.2f, -7.2f);

    public static void Night()
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.28f, 0.5f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Palette.Fog;
        RenderSettings.fogStartDistance = 16f;
        // Linear fog is absent up to 16 units and full from 58, so it is half strength at 37.
        RenderSettings.fogEndDistance = 58f;

        var sun = new GameObject("Moonlight").AddComponent<Light>();
        sun.transform.rotation = MathUtil.FromEuler(52f, -28f, 0f);
        sun.color = new Color(0.85f, 0.85f, 1f);
        sun.intensity = 0.95f;
    }

    public static Camera CameraRig(Transform player)
    {
        var rig = new GameObject("CameraRig");
        rig.transform.position = player.position + CameraOffset;
        var follow = rig.AddComponent<CameraFollow>();
        follow.target = player;
        follow.smoothDamp = 0.12f;

        // As the rig's child, the camera has its own local transform to give to the shake, apart
        // from the one that carries the follow.
        var camGo = new GameObject("Main Camera", rig.transform) { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        cam.skyTopColor = Palette.SkyTop;
        cam.skyBottomColor = Palette.Fog;
        cam.fieldOfView = 62f;
        cam.farClipPlane = 220f;
        camGo.transform.localRotation = MathUtil.FromEuler(24f, 0f, 0f);
        camGo.AddComponent<AudioListener>();
        var shake = camGo.AddComponent<CameraShake>();
        shake.camTransform = camGo.transform;
        shake.shakeAmount = 0.4f;
        return cam;
    }
}
