using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The controller that lives for the whole run: sound and music switches, the chosen stage and
/// difficulty, and the interface sounds. Found by every other component through the tag "GodCon".
/// </summary>
public sealed class GodController : Component
{
    public bool DifficultySet;
    public int LevelMode;
    public int StageNumber;
    private static GodController? _Instance;
    public bool Sound;
    public bool Music;
    public AudioClip? Click1;
    public AudioClip? Click2;
    public AudioClip? ExplosionSound;
    public AudioClip? TurretSound;
    private AudioPlayer? audio;

    /// <summary>The kept controller, for hosts and tests.</summary>
    public static GodController? Instance => _Instance.Exists() ? _Instance : null;

    protected override void Create()
    {
        KeepAcrossSceneLoads(Object);
        // A controller of an earlier run (or one already removed) does not count as kept.
        if (!_Instance.Exists() || _Instance!.Object.Runtime != Object.Runtime)
            _Instance = this;
        else
            Destroy(Object);

        Records.InitialiseSwitchesOnFirstStart(Prefs);
        Sound = Records.IsOn(Prefs, Records.Sound);
        Music = Records.IsOn(Prefs, Records.Music);
        audio = Object.GetComponent<AudioPlayer>();
    }

    public void PlayClick1() => Play(Click1, loop: false);
    public void PlayExplosion() => Play(ExplosionSound, loop: false);
    public void PlayTurrentSound() => Play(TurretSound, loop: true);

    private void Play(AudioClip? clip, bool loop)
    {
        if (!Sound || audio == null) return;
        audio.Clip = clip;
        audio.Loop = loop;
        audio.Play();
    }

    /// <summary>The kept controller as other components find it: on the object tagged "GodCon".</summary>
    public static GodController? Find(Runtime runtime) => runtime.FindWithTag("GodCon")?.GetComponent<GodController>();
}
