namespace Hopbeat.Platform;

/// <summary>The layers of states an <see cref="Animator"/> runs. One controller may serve many animators.</summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
    }

    public string name { get; }

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        layers.Add(l);
        return l;
    }
}
