using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Worlds.Sky;

/// <summary>
/// A photon of the angry sun: it charges where it was put, fires at 1.8 s, flies along its own x axis from 3.2 s
/// and is gone 7 s after its first frame. Its sparks stay behind where it charged. It is harmless while it
/// charges: it appears anywhere in the sky, so it only turns solid when it fires.
/// </summary>
public sealed class Photon : Behaviour
{
    private Animator? ani;
    public float Speed = 5f;
    private float timer;
    private bool fired;
    private readonly float ready = 1.8f;
    private readonly List<string> fireTriggers = new() { "Fire1", "Fire2", "Fire3", "Fire4", "Fire5", "Fire6", "Fire7" };
    private readonly float shootReady = 3.2f;
    private ParticleEffect? laserParticle;
    private Collider? solid;

    public Photon() => Operations["AngleReset"] = AngleReset;

    /// <summary>The photon's age in seconds.</summary>
    public float Timer
    {
        get => timer;
        internal set => timer = value;
    }

    public ParticleEffect? LaserParticle => laserParticle;

    protected override void OnCreate()
    {
        ani = Object.Require<Animator>();
        laserParticle = Object.GetInChildren<ParticleEffect>().First();
        solid = Object.Get<Collider>();
        if (solid is not null) solid.Enabled = false;
    }

    protected override void OnFrame()
    {
        timer += Time.Delta;
        int k = Random.Range(0, fireTriggers.Count);
        // started, detached and scaled in every frame; from 1.8 s it is stopped again straight after
        laserParticle!.Play();
        laserParticle.Object.SetParent(null);
        laserParticle.Object.LocalScale = new Vector3(3f, 3f, 3f);
        if (timer >= ready)
        {
            if (solid is { Enabled: false }) solid.Enabled = true;
            if (!fired) GameAudio.Play(Scene, SoundEffect.PhotonShot);
            fired = true;
            ani!.SetTrigger(fireTriggers[k]);
            laserParticle.Stop();
            Remove(laserParticle.Object, 10f);
        }
        if (timer >= shootReady) Object.Translate(new Vector3(-Speed * Time.Delta, 0f, 0f));
        Remove(Object, 7f);
    }

    /// <summary>Does nothing; an animation event may name it.</summary>
    public void AngleReset() { }
}
