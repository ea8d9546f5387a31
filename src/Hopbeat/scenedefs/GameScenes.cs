/*
 * Pairs each scene's name with the method that builds it; the Build methods are passed as
 * delegates, so making the list builds no scene.
 */
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>The build list: each scene's index and name, and the code that builds it.</summary>
public static class GameScenes
{
    public const string Start = "Start";
    public const string Loading = "Loading";
    public const string VideoSearch = "VideoSearch";
    public const string Game = "HoppingBallGame";

    /// <summary>
    /// Each call returns a new array. Start sits at position 0 and HoppingBallGame at 3, so an
    /// entry put in between moves the later ones along.
    /// </summary>
    public static SceneDefinition[] BuildList() => new[]
    {
        new SceneDefinition(Start, StartScene.Build),
        new SceneDefinition(Loading, LoadingScene.Build),
        new SceneDefinition(VideoSearch, VideoSearchScene.Build),
        new SceneDefinition(Game, HoppingBallGameScene.Build),
        new SceneDefinition(AdsTestScene.Name, AdsTestScene.Build),
        new SceneDefinition(SpectrumScene.Name, SpectrumScene.Build),
        new SceneDefinition(CalibrationScene.Name, CalibrationScene.Build),
        new SceneDefinition(BounceScene.Name, BounceScene.Build),
        new SceneDefinition(SettingsScene.Name, SettingsScene.Build),
    };
}
