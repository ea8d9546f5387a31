/*
 * Drives the global time scale with coroutines. SlowDown lowers it frame by frame while the
 * overlay darkens, and UnDoSlowMotion sets it back to 1; ShortEffect drops it to 0.2 and hands
 * over to Recover. While the short effect runs, bSlow makes UnDoSlowMotion return early, so the
 * two do not fight over the scale.
 */
using System.Collections;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>Slow-motion effects: a gradual slow-down under a darkening overlay, and a short dip that recovers.</summary>
public sealed class TimeManager : Component
{
    public static TimeManager? instance;

    public float slowdownFactor = 0.02f;
    public float slowdownLength = 2f;
    public Coroutine? coroutineSlowMotion;
    public bool bSlow;
    public Image? Tranparent;

    static TimeManager()
    {
        Hopbeat.Core.GameStatics.Register(static () => instance = null);
    }

    public override void Awake() => instance = this;

    public void DoSlowMotion()
    {
        coroutineSlowMotion = StartCoroutine(SlowDown());
        Tranparent?.gameObject.SetActive(true);
    }

    public void UnDoSlowMotion()
    {
        if (bSlow)
        {
            return;
        }
        if (coroutineSlowMotion != null)
        {
            StopCoroutine(coroutineSlowMotion);
        }
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 1f * 0.02f;
        Tranparent?.gameObject.SetActive(false);
    }

    public void SlowMotion() => StartCoroutine(ShortEffect());

    public void DisablePause()
    {
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }
        // The coroutines are stopped first, since one still running would overwrite the normal
        // speed set next.
        StopEffects();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
    }

    public override void OnDisable() => StopEffects();

    /// <summary>
    /// A short effect cut off here never reaches its last step, so its undo block is lifted with
    /// it; otherwise the undo of a later slow-down would be refused for good.
    /// </summary>
    private void StopEffects()
    {
        StopAllCoroutines();
        bSlow = false;
    }

    private IEnumerator SlowDown()
    {
        var colour = Tranparent?.color ?? Color.black;
        colour.a = 0f;
        while (Time.timeScale > 0.1f)
        {
            // The step is per frame, not per second: from 1 at 0.02 the scale takes about 45
            // frames to reach 0.1, while the overlay's alpha reaches its cap of 0.5 after about
            // 25.
            Time.timeScale -= slowdownFactor;
            Time.fixedDeltaTime = Time.timeScale * 0.02f;
            colour.a = Math.Clamp(colour.a + 0.02f, 0f, 0.5f);
            if (Tranparent != null)
            {
                Tranparent.color = colour;
            }
            yield return null;
        }
    }

    private IEnumerator ShortEffect()
    {
        bSlow = true;
        yield return null;
        yield return new WaitForSeconds(0f);
        Time.timeScale = 0.2f;
        Time.fixedDeltaTime = Time.timeScale * 0.01f;
        // Waiting for the nested coroutine keeps bSlow set until the scale is back at 1.
        yield return StartCoroutine(Recover());
        bSlow = false;
        yield return null;
    }

    private IEnumerator Recover()
    {
        while (Time.timeScale < 1f)
        {
            // Unscaled time keeps the pace independent of the scale being raised: with a length of
            // 2, climbing from 0.2 to 1 takes about 1.6 real seconds.
            Time.timeScale += 1f / slowdownLength * Time.unscaledDeltaTime;
            Time.fixedDeltaTime = Time.timeScale * 0.02f;
            yield return null;
        }
        // The last step can overshoot 1, so the scale is clamped and the physics step derived from
        // it again.
        Time.timeScale = Math.Clamp(Time.timeScale, 0f, 1f);
        Time.fixedDeltaTime = Time.timeScale * 0.02f;
    }
}
