using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;

namespace Roarshambo.Game.presentation;

/// <summary>
/// The one way a scene is left and entered: the cover bites shut and the game waits for it before the next
/// scene loads; in the new scene it opens again. The waits are in real time, like the cover's animation,
/// so a faster battle speed (or a pause) neither cuts the cover short nor holds it.
/// </summary>
public static class SceneChange
{
    public const float TransitionSeconds = 1.5f;

    /// <summary>Covers the screen, waits, runs <paramref name="beforeLoad"/> and loads <paramref name="scene"/>.</summary>
    public static IEnumerator<Wait> Leave(World world, UiElementComponent cover, int scene, Action? beforeLoad = null)
    {
        cover.GameObject.SetActive(true);
        cover.GameObject.RequireComponent<Animator>().SetTrigger(TransitionOverlay.CoverTrigger);
        yield return Wait.RealSeconds(TransitionSeconds);
        beforeLoad?.Invoke();
        world.LoadScene(scene);
    }

    /// <summary>Uncovers the screen after a scene change, and hides the cover once it is open.</summary>
    public static IEnumerator<Wait> Enter(UiElementComponent cover)
    {
        cover.GameObject.SetActive(true);
        cover.GameObject.RequireComponent<Animator>().SetTrigger(TransitionOverlay.UncoverTrigger);
        yield return Wait.RealSeconds(TransitionSeconds);
        cover.GameObject.SetActive(false);
    }
}
