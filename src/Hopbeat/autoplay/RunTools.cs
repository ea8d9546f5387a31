using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// The tools a launcher adds to a run: with the "autoplay" setting the bots of both games drive
/// the pointer, and with it or with "report" both games' runs are recorded. The game itself knows
/// none of them; a window host hands each frame's timing to <see cref="RecordWindowFrame"/>.
/// </summary>
public sealed class RunTools
{
    private RunTools(AutoplayBot? bot, BounceBot? bounceBot, RunRecorder recorder, BounceRunRecorder bounceRecorder)
    {
        Bot = bot;
        BounceBot = bounceBot;
        Recorder = recorder;
        BounceRecorder = bounceRecorder;
    }

    /// <summary>The hop game's bot, with "autoplay".</summary>
    public AutoplayBot? Bot { get; }

    /// <summary>The bounce game's bot, sharing the hop bot's pointer.</summary>
    public BounceBot? BounceBot { get; }

    public RunRecorder Recorder { get; }

    public BounceRunRecorder BounceRecorder { get; }

    /// <summary>Adds what the engine's settings ask for; null when they ask for nothing.</summary>
    public static RunTools? Install(Engine engine)
    {
        var settings = GameSettings.Of(engine);
        bool autoplay = settings.Autoplay;
        AutoplayBot? bot = null;
        BounceBot? bounceBot = null;
        if (autoplay)
        {
            bot = AutoplayBot.Install(engine);
            bounceBot = BounceBot.Install(engine, bot.Pointer);
        }
        if (!autoplay && !settings.ReportAsked)
        {
            return null;
        }
        var bounceRecorder = BounceRunRecorder.Install(engine);
        return new RunTools(bot, bounceBot, RunRecorder.Install(engine), bounceRecorder);
    }

    /// <summary>A window host's timing of the frame it has just shown, in seconds, for both recorders.</summary>
    public void RecordWindowFrame(double wholeSeconds, double beforeSwapSeconds)
    {
        Recorder.RecordWindowFrame(wholeSeconds, beforeSwapSeconds);
        BounceRecorder.RecordWindowFrame(wholeSeconds, beforeSwapSeconds);
    }
}
