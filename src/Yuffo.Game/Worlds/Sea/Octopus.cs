using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Worlds.Sea;

/// <summary>
/// A sea octopus: waits hidden deep down until the dog is near, then keeps 10 units ahead of it, rises (or sinks)
/// to a height from its list, squirts ink twice and a second later dives to -6, where it is gone.
/// </summary>
public sealed class Octopus : Behaviour
{
    public float[] octopusY = Array.Empty<float>();
    public Template? ink;

    private SceneObject? sv;
    private SpriteRenderer? sr;
    private Animator? ani;
    private float timer;
    private float thisY;
    private float offset = 0.3f;
    private int isShoot;

    /// <summary>The height it is heading for.</summary>
    public float ThisY => thisY;

    /// <summary>Squirts so far, 0 to 2.</summary>
    public int Squirts => isShoot;

    protected override void OnCreate()
    {
        sv = Scene.FindWithTag(Tags.Yuffo);
        sr = Object.Get<SpriteRenderer>();
        ani = Object.Get<Animator>();
    }

    protected override void OnFirstFrame()
    {
        sr!.Enabled = false;
        offset = 0.3f;
        isShoot = 0;
        thisY = octopusY[Random.Range(0, octopusY.Length)];
        int n = Random.Range(10, 13);
        Object.Position = new Vector3(Object.Position.X, -n, 0f);
    }

    public Octopus() => dive = Dive;

    // the steps of the routines started every frame, kept so that starting one allocates nothing
    private readonly Action dive;

    protected override void OnFrame()
    {
        timer += Time.Delta;
        checkShoot();
        if (Vector2.Distance(Object.Position.To2(), sv!.Position.To2()) < 35f)
        {
            if (!sr!.Enabled) sr.Enabled = true;
            // routines with no wait: each runs whole inside the frame that starts it
            xMove();
            yMove();
        }
    }

    private bool InBand()
    {
        float y = Object.Position.Y;
        return thisY - offset < y && y < thisY + offset;
    }

    /// <summary>A routine: after both squirts it waits a second and dives; until then it squirts in its band.</summary>
    public void checkShoot()
    {
        if (isShoot == 2) StartRoutine(Wait.Seconds(1f), dive);
        else Shoot();
    }

    private void Dive()
    {
        thisY = -6f;
        Shoot();
    }

    private void Shoot()
    {
        if (!InBand()) return;
        var p = Object.Position;
        if (isShoot is 0 or 1)
        {
            Spawn(ink!, new Vector3(p.X - 1f, p.Y, 0f));
            GameAudio.Play(Scene, SoundEffect.InkSquirt);
            isShoot++;
        }
        // only a dive ends in the band around -6; rising through -6 on the way up is not an arrival
        if (Mathx.RoundHalfEven(p.Y) == -6f) Remove(Object);
    }

    public void xMove()
    {
        var p = Object.Position;
        // timer is the octopus's age: the pull is weak in its first second and total afterwards
        var at = Mathx.Lerp(p.To2(), new Vector2(sv!.Position.X + 10f, p.Y), timer);
        Object.Position = new Vector3(at, 0f);
    }

    public void yMove()
    {
        if (thisY == -6f) ani?.SetBool("isDown", true);
        else ani?.SetBool("isUp", !InBand());
        var p = Object.Position;
        var at = Mathx.Lerp(p.To2(), new Vector2(p.X, thisY), timer * Time.Delta * 0.5f);
        Object.Position = new Vector3(at, 0f);
    }
}
