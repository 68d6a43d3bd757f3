using System.Collections;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The one explosion a stage keeps in its scene, moved to each tank that falls and shown for a second.
/// A blast shown again before the last one ended is moved and starts over; the last blast's own turn-off
/// still ends the show a second after it.
/// </summary>
internal static class ExplosionShow
{
    public const float ShowSeconds = 1;

    /// <summary>
    /// Shows <paramref name="effect"/> at <paramref name="at"/> and turns it off a second later, on the
    /// timed sequences of <paramref name="owner"/>; with <paramref name="restartParticles"/>, the effect's
    /// particles start over where they already play.
    /// </summary>
    public static void At(Component owner, SceneObject? effect, SceneObject at, bool restartParticles = false)
    {
        if (effect != null)
        {
            effect.Transform.Position = at.Transform.Position;
            effect.SetActive(true);
            if (restartParticles)
                foreach (var part in effect.SelfAndDescendants()) part.GetComponent<ParticleEffect>()?.Play();
        }
        owner.StartSequence(TurnOff(effect));
    }

    private static IEnumerator TurnOff(SceneObject? effect)
    {
        yield return Wait.Seconds(ShowSeconds);
        effect?.SetActive(false);
    }
}
