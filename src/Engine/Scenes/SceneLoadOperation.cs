/*
 * Builds a scene by pulling its recipe's enumerator, at most maxSteps per Advance call, then
 * activates it. SceneManager passes one step when spreading a load, or int.MaxValue from
 * LoadScene.
 */
namespace Quillbash.Engine;

/// <summary>Progress of a scene being built over several frames.</summary>
public sealed class SceneLoadOperation
{
    readonly Scene scene;
    readonly IEnumerator<float> steps;
    bool built;

    public float progress { get; private set; }
    public bool isDone { get; private set; }
    /// <summary>When false the scene is built (progress stops at 0.9) but not activated until set true.</summary>
    public bool allowSceneActivation = true;
    public event Action<SceneLoadOperation>? completed;
    public Scene Scene => scene;

    internal SceneLoadOperation(Scene scene, SceneManager.SceneRecipe recipe)
    {
        this.scene = scene;
        steps = recipe(scene).GetEnumerator();
    }

    internal void Advance(int maxSteps)
    {
        if (isDone) return;
        for (int i = 0; i < maxSteps && !built; i++)
        {
            // Makes ActiveScene return the scene being built during this step; the finally clears
            // that even if the recipe throws.
            SceneManager.BeginBuilding(scene);
            bool more;
            try { more = steps.MoveNext(); }
            finally { SceneManager.EndBuilding(); }
            if (!more) { built = true; break; }
            // A recipe's 0.5 shows as 0.45, leaving the last tenth for activation.
            progress = Math.Clamp(steps.Current, 0f, 1f) * 0.9f;
        }
        if (!built) return;
        progress = 0.9f;
        if (!allowSceneActivation) return;
        SceneManager.Activate(scene);
        progress = 1f;
        // Set before the event, so handlers see a finished load.
        isDone = true;
        completed?.Invoke(this);
    }
}
