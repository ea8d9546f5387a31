/*
 * Checks the small per-frame movers and displays of the scenes: loading screen, camera shake,
 * ground tiles, two camera followers, spinning and decorations. Each test builds its objects in
 * the headless engine, steps it with Frames and reads back transforms, fills or colours. A frame
 * is a sixtieth of a second here, so frame counts stand for times, such as 30 frames for half a
 * second. Components that need their fields when they wake are built inside a BeginConstruction
 * scope.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Game;

public sealed class SceneMotionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own engine
    /// and the same seed, and no case inherits another's objects.
    /// </summary>
    private readonly GameRig _rig = new(seed: 3);

    public void Dispose() => _rig.Dispose();

    private static LoadingScreen MakeLoadingScreen()
    {
        // The scope lets the bar and the text be assigned before the screen's own start-up code
        // can look for them.
        using (Engine.Current.BeginConstruction())
        {
            var go = new GameObject("Loading screen");
            var screen = go.AddComponent<LoadingScreen>();
            screen.barFillRectTransform = new GameObject("Bar", go.transform).AddComponent<Image>();
            screen.percentLoadedText = new GameObject("Percent", go.transform).AddComponent<Text>();
            return screen;
        }
    }

    /// <summary>
    /// The fill keeps the exact fraction while the text takes the ceiling: 0.901 gives 90.1 and
    /// shows 91%, and 0.0001 gives 0.01 and shows 1%, so 0% appears only for no progress at all.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.0001f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.9f, "90%")]
    [InlineData(0.901f, "91%")]
    [InlineData(1f, "100%")]
    public void Loading_progress_shows_as_a_whole_percentage_rounded_up(float progress, string text)
    {
        var screen = MakeLoadingScreen();
        screen.SetProgress(progress);
        Assert.Equal(text, screen.percentLoadedText!.text);
        Assert.Equal(progress, screen.barFillRectTransform!.fillAmount);
    }

    [Fact]
    public void The_loading_scene_shows_the_game_scene_loading_and_gives_way_to_it()
    {
        LoadingScreen? screen = null;
        // The Loading factory stores its screen in the captured local, since the test has no other
        // handle on an object made during a scene load.
        _rig.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Loading", () => screen = MakeLoadingScreen()),
            new SceneDefinition("HoppingBallGame", () => new GameObject("Game marker")),
        });
        _rig.Engine.Scenes.LoadImmediate("Loading");
        Assert.False(screen!.isLoading);
        _rig.Frames(1);
        var seen = new List<float>();
        // The condition runs repeatedly and doubles as a sampler: while the loading scene is
        // active it records the fill and checks the text against that same sample. The scene name
        // is tested first, so the old screen is no longer read once the game scene has taken over.
        Assert.True(_rig.T.RunUntil(() =>
        {
            if (_rig.Engine.Scenes.ActiveName == "HoppingBallGame")
            {
                return true;
            }
            seen.Add(screen!.barFillRectTransform!.fillAmount);
            Assert.True(screen.isLoading);
            Assert.Equal((int)MathF.Ceiling(seen[^1] * 100f) + "%", screen.percentLoadedText!.text);
            return false;
        }, 120));
        Assert.True(seen.Count > 5);
        // Equality with its own sorted copy means the samples never decrease; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen[^1] > 0.5f);
        Assert.NotNull(GameObject.Find("Game marker"));
    }

    [Fact]
    public void A_shake_moves_the_camera_for_its_duration_and_then_puts_it_back_exactly()
    {
        // The parent stands at x = 10 so that local and world positions differ; a shake that mixed
        // them up would not return the camera to its local (1, 2, 3).
        var rig = new GameObject("Rig");
        rig.transform.position = new Vector3(10f, 0f, 0f);
        var cam = new GameObject("Camera", rig.transform).transform;
        cam.localPosition = new Vector3(1f, 2f, 3f);
        CameraShake shake;
        using (_rig.Engine.BeginConstruction())
        {
            shake = new GameObject("Shake").AddComponent<CameraShake>();
            shake.camTransform = cam;
        }
        Assert.Same(shake, CameraShake.Instance);
        _rig.Frames(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.localPosition);

        shake.Shake(0.5f);
        int moved = 0;
        // Sixty frames cover twice the half-second shake, so the later ones show the camera at
        // rest.
        for (int f = 0; f < 60; f++)
        {
            _rig.Frames(1);
            float away = Vector3.Distance(cam.localPosition, new Vector3(1f, 2f, 3f));
            Assert.True(away <= 0.7f * 0.5f, $"frame {f}: {away}");
            if (away > 0f)
            {
                moved++;
            }
        }
        // Half a second is 30 frames; one either way allows for rounding where the countdown ends.
        Assert.InRange(moved, 29, 31);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.localPosition);
        Assert.Equal(0f, shake.shakeDuration);
    }

    [Fact]
    public void A_shake_without_a_camera_node_warns_and_takes_the_main_camera()
    {
        var main = _rig.MakeTopCamera();
        // No construction scope here, on purpose: the component wakes inside AddComponent with
        // camTransform still null, so the warning and the fallback can be checked straight away.
        // The main camera must exist before this line.
        var shake = new GameObject("Shake").AddComponent<CameraShake>();
        Assert.Contains("[CameraShake] camTransform no assigned! Will be taken the MainCamera's transform.", _rig.T.Lines(LogLevel.Warning));
        Assert.Same(main.transform, shake.camTransform);
        shake.Shake(0.2f);
        _rig.Frames(3);
        Assert.NotEqual(new Vector3(0f, 20f, 0f), main.transform.position);
    }

    [Fact]
    public void Ground_tiles_are_laid_five_ahead_and_one_more_once_the_character_passes_the_first()
    {
        // Nothing passes this object to the tile manager; the check on Playertransform below
        // expects the manager to have found it.
        var character = new GameObject("Character") { tag = "Player" };
        TileManager tiles;
        using (_rig.Engine.BeginConstruction())
        {
            tiles = new GameObject("Ground").AddComponent<TileManager>();
            tiles.TilePrefeb = new Prefab?[] { new("Ground tile", parent => new GameObject("Ground tile", parent)) };
        }
        _rig.Frames(3);
        // Reads the children afresh on each call, in child order, so the result also shows the
        // order in which the tiles were laid.
        float[] Zs() => Enumerable.Range(0, tiles.transform.childCount).Select(i => tiles.transform.GetChild(i).position.Z).ToArray();
        Assert.Same(character.transform, tiles.Playertransform);
        Assert.Equal(new float[] { 0, 200, 400, 600, 800 }, Zs());

        character.transform.position = new Vector3(0f, 0f, 0.01f);
        _rig.Frames(3);
        Assert.Equal(new float[] { 0, 200, 400, 600, 800, 1000 }, Zs());
        // At 450 the character has passed the tiles at 0, 200 and 400, which adds three to the
        // first five: eight tiles, the last at 1400 and the next due at 1600.
        character.transform.position = new Vector3(0f, 0f, 450f);
        _rig.Frames(5);
        Assert.Equal(8, Zs().Length);
        Assert.Equal(1600f, tiles.spawnZ);
    }

    [Fact]
    public void The_smooth_follower_keeps_its_offset_and_never_passes_the_goal()
    {
        var target = new GameObject("Target").transform;
        CameraFollow follow;
        using (_rig.Engine.BeginConstruction())
        {
            var go = new GameObject("Camera");
            // The camera is placed before the follower wakes, because the offset is taken from
            // where the two stand: (0, 6, -10) minus the target at the origin.
            go.transform.position = new Vector3(0f, 6f, -10f);
            follow = go.AddComponent<CameraFollow>();
            follow.target = target;
        }
        Assert.Equal(new Vector3(0f, 6f, -10f), follow.offset);

        // The target leaps ahead; once the camera is under way, it drops back to just in front of it.
        target.position = new Vector3(0f, 0f, 40f);
        _rig.Frames(15);
        Assert.True(follow.velocity.Z > 20f);
        // Subtracting the offset puts the goal exactly one unit ahead of the camera. At more than
        // 20 units a second a frame covers over 0.33, so unchecked speed would overshoot within
        // about three frames.
        target.position = new Vector3(0f, 0f, follow.transform.position.Z + 1f - follow.offset.Z);
        var goal = target.position + follow.offset;
        // Starting from the largest float lets the first frame pass; after that the remaining gap
        // may shrink or hold but not grow.
        float last = float.MaxValue;
        for (int f = 0; f < 300; f++)
        {
            _rig.Frames(1);
            float z = follow.transform.position.Z;
            Assert.True(z <= goal.Z, $"frame {f}: {z} passed {goal.Z}");
            Assert.True(goal.Z - z <= last, $"frame {f}: fell back");
            last = goal.Z - z;
        }
        Assert.True(Vector3.Distance(goal, follow.transform.position) < 0.01f);
    }

    [Fact]
    public void The_look_at_follower_closes_an_eighth_of_the_gap_each_frame_and_faces_the_target()
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 0f, 50f);
        var go = new GameObject("Camera");
        var follow = go.AddComponent<CameraFollowScript>();
        follow.target = target;
        follow.Offset = new Vector3(0f, 8f, -16f);
        _rig.Frames(1);
        // The goal is the target plus the offset, (0, 8, 34), and the camera starts at the origin,
        // so an eighth of the way is (0, 1, 4.25).
        Assert.Equal(new Vector3(0f, 1f, 4.25f), go.transform.position);
        var toTarget = Vector3.Normalize(target.position - go.transform.position);
        // A dot product of 1 between unit vectors means the same direction, measured from the
        // camera's position after its move.
        Assert.Equal(1f, Vector3.Dot(toTarget, go.transform.forward), 4);
        _rig.Frames(120);
        Assert.True(Vector3.Distance(go.transform.position, new Vector3(0f, 8f, 34f)) < 0.01f);
    }

    [Fact]
    public void Spinning_turns_100_degrees_a_second_about_the_vertical()
    {
        var go = new GameObject("Gem");
        go.transform.eulerAngles = new Vector3(0f, 30f, 0f);
        go.AddComponent<Rotate>();
        _rig.Frames(1);
        // The angle is read after one frame, so it makes no difference whether the first frame
        // already turns the object. Ninety more frames are 1.5 s, or 150 degrees, and the sum
        // stays below 360, so no wrap needs handling.
        float start = go.transform.eulerAngles.Y;
        _rig.Frames(90);
        Assert.Equal(start + 150f, go.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, go.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void Decorations_switch_on_one_effect_pick_a_palette_colour_and_scroll_the_texture()
    {
        // Panel creates its objects inactive, so the single active one must have been switched on
        // by the component.
        var effects = Enumerable.Range(0, 4).Select(i => GameRig.Panel("Effect " + i)).ToArray();
        using (_rig.Engine.BeginConstruction())
        {
            new GameObject("Particles").AddComponent<RadomParticles>().gos = effects;
        }
        Assert.Single(effects, e => e.ActiveSelf);

        var material = new Material();
        var palette = new[] { Color.yellow, Color.gray };
        var recolour = new GameObject("Colour").AddComponent<ChangeMaterialColor>();
        recolour.targetMaterial = material;
        recolour.colors = palette;
        var seen = new HashSet<Color>();
        // Twenty draws under a fixed seed give both colours a chance to appear; the set comparison
        // fails if one is missing or a colour from outside the palette turns up.
        for (int i = 0; i < 20; i++)
        {
            recolour.ChangeColor();
            seen.Add(material.color);
        }
        Assert.Equal(palette.ToHashSet(), seen);

        var image = new GameObject("Backdrop").AddComponent<RawImage>();
        // The y of 0.3 is there to be overwritten: the scroll is expected to set y to 0 and x to a
        // fifth of the engine's running time.
        image.uvRect = new Rect(0f, 0.3f, 1f, 1f);
        image.gameObject.AddComponent<TextureAnimTest>();
        _rig.Frames(60);
        Assert.Equal(_rig.Engine.Time.time * 0.2f, image.uvRect.x, 5);
        Assert.Equal(0f, image.uvRect.y);
    }
}
