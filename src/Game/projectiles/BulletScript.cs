using System.Collections;
using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>A shell: on its first contact it shows and sounds its impact effect, turns invisible and intangible, and goes.</summary>
public sealed class BulletScript : Component
{
    public SceneObject? ParentGO;
    public int Damage = 5;
    public ObjectTemplate? ShotExplosion;
    private bool spent;

    protected override void OnCollision(Collision collision)
    {
        // Contacts of the same step as the first one find the shell already spent.
        if (spent) return;
        spent = true;
        var position = Transform.Position;
        SceneObject? explosion = null;
        if (ShotExplosion != null)
        {
            // The effect keeps its template's turn; only its place is the shell's.
            explosion = Instantiate(ShotExplosion);
            explosion.Transform.Position = position;
            explosion.GetComponent<ParticleEffect>()?.Play();
            // The thud starts as its player wakes, which only the sound switch allows.
            var thud = explosion.GetComponent<AudioPlayer>();
            if (thud != null) thud.Enabled = Prefs.Get("Sound") == 1;
        }
        var renderer = Object.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        var capsule = Object.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        if (explosion != null) Destroy(explosion, 1.5f);
        Destroy(Object, 0.2f);
    }

    // Kept for scenes that want stray shells cleared; nothing starts it.
    private IEnumerator DestroyNow()
    {
        yield return Wait.Seconds(3f);
        Destroy(Object);
    }
}
