/*
 * Moves camTransform to random offsets around originalPos while shakeDuration is positive, and
 * holds it at originalPos otherwise. Awake finds a camera if none is assigned, and OnEnable
 * records the rest position that Update works from. Since Update writes localPosition every frame,
 * other code that moves this transform must change originalPos too.
 */
using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Shakes a camera node for a while, the shake fading as the time left runs down.</summary>
public sealed class CameraShake : Singleton<CameraShake>
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;

    public override void Awake()
    {
        base.Awake();
        if (camTransform == null)
        {
            Log.Warning("[CameraShake] camTransform no assigned! Will be taken the MainCamera's transform.");
            camTransform = Camera.main?.transform;
        }
    }

    public override void OnEnable()
    {
        if (camTransform != null)
        {
            originalPos = camTransform.localPosition;
        }
    }

    /// <summary>
    /// Replaces the time left rather than adding to it; a longer duration also shakes harder.
    /// </summary>
    public void Shake(float duration) => shakeDuration = duration;

    public override void Update()
    {
        if (camTransform == null)
        {
            return;
        }
        if (shakeDuration > 0f)
        {
            // The reach shrinks with the time left: at 0.5 left and amount 0.7 it is at most 0.35.
            var goal = originalPos + RandomInsideUnitSphere() * shakeAmount * shakeDuration;
            camTransform.localPosition = Vector3.Lerp(camTransform.localPosition, goal, 0.3f);
            shakeDuration -= Time.deltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform.localPosition = originalPos;
        }
    }

    private static Vector3 RandomInsideUnitSphere()
    {
        // Points of the cube outside the unit sphere are redrawn, so directions towards the
        // corners are not favoured.
        while (true)
        {
            var v = new Vector3(Util.GetRandomNumber(-1f, 1f), Util.GetRandomNumber(-1f, 1f), Util.GetRandomNumber(-1f, 1f));
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }
}
