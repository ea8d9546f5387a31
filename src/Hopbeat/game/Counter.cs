/*
 * Runs Count down by frame time, shows it, and loads the Loading scene at zero; GameManager
 * rewinds Count through instance after a revive.
 */
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>The revive panel's ten-second countdown; at zero the game goes back to the menu.</summary>
public sealed class Counter : Component
{
    public static Counter? instance;

    public Text? CounterText;
    public float Count;
    public float startTime;

    static Counter()
    {
        Hopbeat.Core.GameStatics.Register(static () => instance = null);
    }

    public override void OnEnable() => Count = 10f;

    public override void Start() => instance = this;

    public override void Update()
    {
        Count -= Time.deltaTime;
        if (CounterText != null)
        {
            // The cast drops the fraction, so 9.98 reads 09 and 0.4 reads 00 before time is up.
            CounterText.text = "0" + (int)Count;
        }
        if (Count <= 0f)
        {
            Scenes.LoadScene("Loading");
        }
    }
}
