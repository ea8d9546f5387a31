using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Settings;

/// <summary>
/// A small readout in the top corner of every screen, over everything else: the frame time and
/// the frames per second, averaged over a quarter of a second, while the player has it switched
/// on; and for a few seconds, any message about the sound output (a chosen output that has gone,
/// and the default one playing instead). Made once, it lives across scenes; it watches the output
/// once a second and moves the sound to the default output when the one playing disconnects.
/// </summary>
public sealed class FrameTimeDisplay : Component
{
    public const float NoticeSeconds = 6f;

    public Text? readout;
    public Text? notice;

    private static bool? _enabled;
    private static bool _made;

    // Texts by tenths of a millisecond, so that the readout's steady state makes no garbage.
    private readonly Dictionary<int, string> _texts = new();
    private float _sum;
    private int _frames;
    private float _since;
    private float _watch;
    private float _noticeLeft;
    private string? _shownNotice;

    static FrameTimeDisplay()
    {
        GameStatics.Register(static () =>
        {
            _enabled = null;
            _made = false;
        });
    }

    /// <summary>Whether the readout shows (stored as "ShowFrameTime").</summary>
    public static bool Enabled => _enabled ??= PrefsStore.GetInt(SettingsKeys.ShowFrameTime, 0) == 1;

    public static void Set(bool on)
    {
        _enabled = on;
        PrefsStore.SetInt(SettingsKeys.ShowFrameTime, on ? 1 : 0);
        PrefsStore.Save();
    }

    /// <summary>Makes the readout once per process (the start scene calls this).</summary>
    public static FrameTimeDisplay? Create()
    {
        if (_made)
        {
            return null;
        }
        _made = true;
        var canvas = UiKit.Canvas("FrameTimeCanvas", sortingOrder: 900);
        DontDestroyOnLoad(canvas.gameObject);
        var display = canvas.gameObject.AddComponent<FrameTimeDisplay>();
        var r = UiKit.Place("FrameTime", canvas.transform, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(130f, -24f), new System.Numerics.Vector2(240f, 44f));
        display.readout = UiKit.Label("Text", r.transform, "", 30, Color.white, TextAnchor.MiddleLeft, bold: true);
        display.readout.rectTransform.Stretch();
        display.readout.raycastTarget = false;
        var n = UiKit.Place("OutputNotice", canvas.transform, new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0f, -150f), new System.Numerics.Vector2(1000f, 90f));
        UiKit.Fill(n, new Color(0.05f, 0.03f, 0.15f, 0.9f), 40f);
        display.notice = UiKit.Label("Text", n.transform, "", 34, Color.FromHex(0xFFD166), TextAnchor.MiddleCenter, bold: true);
        display.notice.rectTransform.Stretch();
        display.notice.raycastTarget = false;
        n.gameObject.SetActive(false);
        return display;
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        _sum += dt;
        _frames++;
        _since += dt;
        if (readout != null)
        {
            bool on = Enabled;
            if (readout.gameObject.ActiveSelf != on)
            {
                readout.gameObject.SetActive(on);
            }
            if (on && _since >= 0.25f && _frames > 0)
            {
                int tenths = (int)Math.Round(_sum / _frames * 10000f);
                readout.text = TextFor(Math.Clamp(tenths, 0, 99999));
                _sum = 0;
                _frames = 0;
                _since = 0;
            }
        }
        Watch(dt);
    }

    private string TextFor(int tenths)
    {
        if (!_texts.TryGetValue(tenths, out var s))
        {
            double ms = tenths / 10.0;
            s = $"{ms:0.0} ms  {(ms > 0 ? 1000.0 / ms : 0):0} fps";
            _texts[tenths] = s;
        }
        return s;
    }

    // Once a second: an output that has gone gives way to the default one, and the message shows.
    private void Watch(float dt)
    {
        var audio = AudioSystem.Current;
        _watch += dt;
        if (_watch >= 1f)
        {
            _watch = 0;
            if (audio.Outputs != null && !audio.Device.Connected)
            {
                string gone = audio.OutputName ?? "the default output";
                Log.Warning($"audio: the output \"{gone}\" has gone; switching to the default output");
                audio.SwitchOutput(null);
                audio.OutputNotice = $"\"{gone}\" was disconnected: playing on the default output";
            }
        }
        if (audio.OutputNotice is { } said && !ReferenceEquals(said, _shownNotice))
        {
            _shownNotice = said;
            _noticeLeft = NoticeSeconds;
            if (notice != null)
            {
                notice.text = said;
                notice.transform.parent!.gameObject.SetActive(true);
            }
        }
        if (_noticeLeft > 0)
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0 && notice != null)
            {
                notice.transform.parent!.gameObject.SetActive(false);
            }
        }
    }
}
