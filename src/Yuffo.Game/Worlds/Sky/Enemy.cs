using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Maths;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;
using Yuffo.Game.Run;

namespace Yuffo.Game.Worlds.Sky;

/// <summary>
/// What the sky's two birds share: they fly left and, once close enough to the dog, react by the kind drawn when
/// they were made — rise, dive, or the bird's own reaction.
/// </summary>
public abstract class Bird : Behaviour
{
    public SceneObject? player;
    protected Body? rb;
    public float Speed;
    public float UpSpeed;
    public float baseSpeed = -5f;
    public float DownSpeed;
    protected int value;
    public float seconds;
    public SceneObject? wing;
    protected Vector3 rotation;
    protected float timer;
    private bool dashHeard;

    protected Bird() => Operations["SpeedUP"] = SpeedUP;

    /// <summary>0 rises, 1 dives, 2 the kind's own reaction.</summary>
    public int Value => value;

    /// <summary>Seconds since creation or since the last push.</summary>
    public float Timer => timer;

    /// <summary>The gap below which the bird reacts.</summary>
    protected abstract float ReactionDistance { get; }

    /// <summary>The upward push is drawn from min up to but excluding max; so is the downward one.</summary>
    protected abstract (int Min, int Max) UpRange { get; }
    protected abstract (int Min, int Max) DownRange { get; }

    /// <summary>Publishes the bird in its kind's static and fetches what it needs besides its body.</summary>
    protected abstract void Publish();

    protected abstract void OwnReaction();

    public abstract void FlyEnemy();

    public abstract void DownEnemy();

    protected override void OnCreate()
    {
        Publish();
        rb = Object.Require<Body>();
        Fetch();
        UpSpeed = Random.Range(UpRange.Min, UpRange.Max);
        DownSpeed = Random.Range(DownRange.Min, DownRange.Max);
        value = Random.Range(0, 3);
        rotation = new Vector3(0f, 0f, 60f);
    }

    protected virtual void Fetch() { }

    protected override void OnFrame()
    {
        int level = GameManager.GM!.gameLevel;
        if (level == 1) Speed = -7f;
        if (level == 2) Speed = -9f;
        if (level == 3) Speed = -11f;
        timer += Time.Delta;
        Object.Translate(new Vector3(baseSpeed * Time.Delta, 0f, 0f));
        float gap = Object.Position.X - player!.Position.X;
        if (!(gap < ReactionDistance)) return;
        switch (value)
        {
            case 0: FlyEnemy(); break;
            case 1: DownEnemy(); break;
            case 2: OwnReaction(); break;
        }
    }

    public void SpeedUP()
    {
        // a bird whose wings are drawn in its frames may have no separate wing part
        wing?.Rotate(rotation);
        // timer is never reset for a bird of its own reaction, so from 1.2 s of life the dash holds every frame
        if (timer < 1.2f) return;
        rb!.Velocity = new Vector2(Speed, 0f);
        if (dashHeard) return;
        dashHeard = true;
        GameAudio.Play(Scene, SoundEffect.BirdDash);
    }
}

/// <summary>
/// A sky bird that reacts within 13 units of the dog: it rises, dives, or spins its wing, reddens and dashes.
/// It is gone 4 s after it first reacts.
/// </summary>
public sealed class Enemy : Bird
{
    [ThreadStatic] public static Enemy? E1;

    private SpriteRenderer? sprite;
    public float colorSeconds = 0.01f;

    protected override float ReactionDistance => 13f;
    protected override (int Min, int Max) UpRange => (10, 30);
    protected override (int Min, int Max) DownRange => (-40, -15);

    protected override void Publish() => E1 = this;

    protected override void Fetch() => sprite = Object.Require<SpriteRenderer>();

    protected override void OwnReaction()
    {
        SpeedUP();
        // a routine started every frame of the reaction, each reddening the bird from the tint it finds
        StartRoutine(new Reddening { colour = sprite!.Tint }, redden);
        Remove(Object, 4f);
    }

    public override void FlyEnemy()
    {
        if (timer >= seconds)
        {
            rb!.AddForce(new Vector2(0f, UpSpeed));
            timer = 0f;
        }
        Remove(Object, 4f);
    }

    public override void DownEnemy()
    {
        if (timer >= seconds)
        {
            rb!.AddForce(new Vector2(0f, DownSpeed));
            timer = 0f;
        }
        Remove(Object, 4f);
    }

    public Enemy() => redden = ColorChange;

    // kept, so that starting the routine allocates nothing
    private readonly RoutineStep<Reddening> redden;

    /// <summary>The locals of one <see cref="ColorChange"/>.</summary>
    private struct Reddening
    {
        public Colour colour;
        public int count;
        public bool stepped;
    }

    /// <summary>A routine of one hundred steps, each taking <see cref="colorSeconds"/> off green and blue of a copy of the tint.</summary>
    private bool ColorChange(ref Reddening r, out Wait? wait)
    {
        wait = null;
        if (r.stepped && ++r.count >= 100) return false;
        r.stepped = true;
        r.colour = r.colour with { G = r.colour.G - colorSeconds, B = r.colour.B - colorSeconds };
        sprite!.Tint = r.colour;
        wait = Wait.Seconds(colorSeconds);
        return true;
    }
}

/// <summary>
/// A sky bird that passes harmlessly until it is within 6 units of the dog; then it turns solid and rises, dives
/// or simply holds its line. It is gone 4 s after it first reacts (7 s when it only holds its line).
/// </summary>
public sealed class Enemy2 : Bird
{
    [ThreadStatic] public static Enemy2? E2;

    private BoxCollider? boxCollider;
    private Animator? ani;

    protected override float ReactionDistance => 6f;
    protected override (int Min, int Max) UpRange => (10, 40);
    protected override (int Min, int Max) DownRange => (-40, -10);

    protected override void Publish() => E2 = this;

    protected override void Fetch()
    {
        boxCollider = Object.Require<BoxCollider>();
        ani = Object.Require<Animator>();
    }

    protected override void OwnReaction()
    {
        boxCollider!.IsTrigger = false;
        Remove(Object, 7f);
    }

    public override void FlyEnemy()
    {
        if (timer >= seconds)
        {
            rb!.AddForce(new Vector2(0f, UpSpeed));
            boxCollider!.IsTrigger = false;
            timer = 0f;
            ani!.SetTrigger("Up");
        }
        Remove(Object, 4f);
    }

    public override void DownEnemy()
    {
        if (timer >= seconds)
        {
            boxCollider!.IsTrigger = false;
            rb!.AddForce(new Vector2(0f, DownSpeed));
            ani!.SetTrigger("Down");
            timer = 0f;
        }
        Remove(Object, 4f);
    }
}
