/*
 * Checks how BallScript picks one character from its list by the stored SelectedBird number and
 * drives that character's animator. MakeCharacters builds three characters that share one
 * controller but have an Animator each, so a flag set on one can be told apart from the others.
 * The stored number has to be set before the characters are built, because the choice is made at
 * start-up.
 */
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Game;

public sealed class CharacterTests : IDisposable
{
    private readonly GameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Three characters, each with an idle state and a dance entered on the "Dance" flag.</summary>
    private (BallScript script, GameObject[] characters) MakeCharacters()
    {
        var controller = new AnimatorController();
        var layer = controller.AddLayer("Base");
        // Dance has no transition out, so once entered it stays the current state until something
        // else changes it.
        layer.AddState("Idle", new AnimationClip("Idle") { length = 1f, loop = true }).AddTransition("Dance").WhenBool("Dance", true);
        layer.AddState("Dance", new AnimationClip("Dance") { length = 2f, loop = true });
        var characters = new GameObject[3];
        BallScript script;
        // The scope stays open until Players is filled, so the script's start-up code finds a
        // complete list.
        using (_rig.Engine.BeginConstruction())
        {
            var root = new GameObject("Characters");
            for (int i = 0; i < 3; i++)
            {
                characters[i] = new GameObject("Character " + i, root.transform);
                new GameObject("Model", characters[i].transform).AddComponent<Animator>().controller = controller;
            }
            script = root.AddComponent<BallScript>();
            script.Players = characters;
        }
        return (script, characters);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 0, true)]
    [InlineData(-1, 0, true)]
    public void The_chosen_character_is_the_only_one_shown(int stored, int shown, bool warns)
    {
        PrefsStore.SetInt("SelectedBird", stored);
        var (script, characters) = MakeCharacters();
        _rig.Frames(1);
        Assert.Same(script, BallScript.instance);
        Assert.Equal(shown, script.SelectedBird);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == shown, characters[i].ActiveSelf);
        }
        // Numbers outside 0 to 2, here 3 and -1, fall back to character 0 and leave a warning that
        // names the key.
        Assert.Equal(warns, _rig.T.Lines(LogLevel.Warning).Any(l => l.Contains("SelectedBird")));
    }

    [Fact]
    public void The_shown_character_jumps_off_dances_and_restarts_its_current_animation()
    {
        PrefsStore.SetInt("SelectedBird", 1);
        var (script, characters) = MakeCharacters();
        _rig.Frames(1);
        var anim = characters[1].GetComponentInChildren<Animator>()!;
        // Set beforehand so that the check shows PlayJumpOff clearing it, not merely finding it
        // unset.
        anim.SetBool("JumpOn", true);
        script.PlayJumpOff();
        Assert.False(anim.GetBool("JumpOn"));
        Assert.True(anim.GetBool("JumpOff"));
        // Character 0 is hidden, and the lookup needs the true argument to reach components on
        // inactive objects.
        Assert.False(characters[0].GetComponentInChildren<Animator>(true)!.GetBool("JumpOff"));

        script.PlayDance();
        _rig.Frames(60);
        Assert.True(anim.IsInState("Dance"));
        // Proves that the dance has moved on, so the exact 0 after PlayAnim can only come from a
        // restart.
        Assert.True(anim.GetCurrentNormalizedTime() > 0.2f);

        // Back to the start of the dance, not to the idle it began in.
        script.PlayAnim();
        Assert.True(anim.IsInState("Dance"));
        Assert.Equal(0f, anim.GetCurrentNormalizedTime());
    }
}
