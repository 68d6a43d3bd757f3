using Ferrowind.Engine;

namespace Ferrowind.Game;

/// <summary>
/// The player's engine note. It reads the same stick the tank drives by: standing still it idles low and
/// quiet, and as the stick goes over it climbs in pitch and volume, taking a moment to spool up and
/// down as a heavy diesel does. Silent with the sound switch off, while the game is paused, and once
/// the tank is dead.
/// </summary>
public sealed class TankEngineSound : Component
{
    public const float IdlePitch = 0.8f;
    public const float FullPitch = 1.45f;
    public const float IdleVolume = 0.2f;
    public const float FullVolume = 0.38f;
    /// <summary>Seconds the engine takes to come most of the way (63%) to a new throttle.</summary>
    public const float SpoolSeconds = 0.35f;
    /// <summary>Turning on the spot works the engine less hard than driving.</summary>
    public const float TurnShare = 0.6f;

    /// <summary>The tank whose life the engine follows.</summary>
    public TankMovement? Tank;

    /// <summary>How hard the engine works, 0 idle to 1 full, after spooling.</summary>
    public float Throttle { get; private set; }

    private AudioPlayer? audio;
    private bool soundOn;

    /// <summary>What the stick asks of the engine, 0..1.</summary>
    public static float Demand(float vertical, float horizontal) =>
        Math.Clamp(MathF.Max(MathF.Abs(vertical), TurnShare * MathF.Abs(horizontal)), 0, 1);

    protected override void SetUp()
    {
        audio = Object.GetComponent<AudioPlayer>();
        soundOn = Prefs.Get("Sound") == 1;
        if (audio == null) return;
        audio.Loop = true;
        audio.Enabled = soundOn;
        Apply();
        if (soundOn && Alive) audio.Play();
    }

    private bool Alive => Tank == null || (Tank.Exists() && Tank.Health > 0);

    protected override void FrameStep()
    {
        if (audio == null || !soundOn) return;
        if (!Alive)
        {
            audio.Stop();
            return;
        }
        float target = Demand(Input.GetJoystickAxis("Vertical"), Input.GetJoystickAxis("Horizontal"));
        // Game time: the engine stands still with the game.
        float dt = Time.FrameTime;
        Throttle += (target - Throttle) * (1 - MathF.Exp(-dt / SpoolSeconds));
        Apply();
        if (!audio.IsPlaying) audio.Play();
    }

    private void Apply()
    {
        if (audio == null) return;
        audio.Pitch = IdlePitch + (FullPitch - IdlePitch) * Throttle;
        // A paused game hears only its music.
        audio.Volume = Time.Scale == 0 ? 0 : IdleVolume + (FullVolume - IdleVolume) * Throttle;
    }
}
