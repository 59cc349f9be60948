using System.Numerics;
using Yuffo.Engine.Animation;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Game.Run;

namespace Yuffo.Game.Worlds.Sky;

/// <summary>
/// A sky bird that flies left and, within 13 units of the dog, rises, dives, or spins its wing, reddens and dashes.
/// It is gone 4 s after it first reacts.
/// </summary>
public sealed class Enemy : Behaviour
{
    public static Enemy? E1;

    public SceneObject? player;
    private Body? rb;
    public float Speed;
    public float UpSpeed;
    public float baseSpeed = -5f;
    public float DownSpeed;
    private int value;
    public float seconds;
    public SceneObject? wing;
    private Vector3 rotation;
    private float timer;
    private SpriteRenderer? sprite;
    public float colorSeconds = 0.01f;

    /// <summary>0 rises, 1 dives, 2 spins, reddens and dashes.</summary>
    public int Value => value;

    /// <summary>Seconds since creation or since the last push.</summary>
    public float Timer => timer;

    protected override void OnCreate()
    {
        E1 = this;
        rb = Object.Require<Body>();
        sprite = Object.Require<SpriteRenderer>();
        UpSpeed = Random.Range(10, 30);
        DownSpeed = Random.Range(-40, -15);
        value = Random.Range(0, 3);
        rotation = new Vector3(0f, 0f, 60f);
    }

    protected override void OnFrame()
    {
        int level = GameManager.GM!.gameLevel;
        if (level == 1) Speed = -7f;
        if (level == 2) Speed = -9f;
        if (level == 3) Speed = -11f;
        timer += Time.Delta;
        Object.Translate(new Vector3(baseSpeed * Time.Delta, 0f, 0f));
        float gap = Object.Position.X - player!.Position.X;
        if (!(gap < 13f)) return;
        switch (value)
        {
            case 0: FlyEnemy(); break;
            case 1: DownEnemy(); break;
            case 2:
                SpeedUP();
                StartRoutine(ColorChange());
                Remove(Object, 4f);
                break;
        }
    }

    public void FlyEnemy()
    {
        if (timer >= seconds)
        {
            rb!.AddForce(new Vector2(0f, UpSpeed));
            timer = 0f;
        }
        Remove(Object, 4f);
    }

    public void DownEnemy()
    {
        if (timer >= seconds)
        {
            rb!.AddForce(new Vector2(0f, DownSpeed));
            timer = 0f;
        }
        Remove(Object, 4f);
    }

    public void SpeedUP()
    {
        wing!.Rotate(rotation);
        // timer is never reset for this kind, so from 1.2 s of life the dash holds every frame
        if (timer >= 1.2f) rb!.Velocity = new Vector2(Speed, 0f);
    }

    /// <summary>One hundred steps, each taking <see cref="colorSeconds"/> off green and blue of a copy of the tint.</summary>
    public IEnumerable<Wait?> ColorChange()
    {
        var colour = sprite!.Tint;
        int count = 0;
        while (true)
        {
            colour = colour with { G = colour.G - colorSeconds, B = colour.B - colorSeconds };
            sprite.Tint = colour;
            yield return Wait.Seconds(colorSeconds);
            count++;
            if (count >= 100) yield break;
        }
    }
}

/// <summary>
/// A sky bird that passes harmlessly until it is within 6 units of the dog; then it turns solid and rises, dives
/// or simply holds its line. It is gone 4 s after it first reacts (7 s when it only holds its line).
/// </summary>
public sealed class Enemy2 : Behaviour
{
    public static Enemy2? E2;

    public SceneObject? player;
    private Body? rb;
    public float Speed;
    public float UpSpeed;
    public float baseSpeed = -5f;
    public float DownSpeed;
    private int value;
    public float seconds;
    public SceneObject? wing;
    private Vector3 rotation;
    private float timer;
    private BoxCollider? boxCollider;
    private Animator? ani;

    public Enemy2() => Operations["SpeedUP"] = SpeedUP;

    /// <summary>0 rises, 1 dives, 2 holds its line.</summary>
    public int Value => value;

    /// <summary>Seconds since creation or since the last push.</summary>
    public float Timer => timer;

    protected override void OnCreate()
    {
        E2 = this;
        rb = Object.Require<Body>();
        boxCollider = Object.Require<BoxCollider>();
        ani = Object.Require<Animator>();
        UpSpeed = Random.Range(10, 40);
        DownSpeed = Random.Range(-40, -10);
        value = Random.Range(0, 3);
        rotation = new Vector3(0f, 0f, 60f);
    }

    protected override void OnFrame()
    {
        int level = GameManager.GM!.gameLevel;
        if (level == 1) Speed = -7f;
        if (level == 2) Speed = -9f;
        if (level == 3) Speed = -11f;
        timer += Time.Delta;
        Object.Translate(new Vector3(baseSpeed * Time.Delta, 0f, 0f));
        float gap = Object.Position.X - player!.Position.X;
        if (!(gap < 6f)) return;
        switch (value)
        {
            case 0: FlyEnemy(); break;
            case 1: DownEnemy(); break;
            case 2:
                boxCollider!.IsTrigger = false;
                Remove(Object, 7f);
                break;
        }
    }

    public void FlyEnemy()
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

    public void DownEnemy()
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

    /// <summary>Not called by the bird itself; an animation event may name it.</summary>
    public void SpeedUP()
    {
        // the crow's wings are drawn in its frames, so a template may give it no separate wing part
        wing?.Rotate(rotation);
        if (timer >= 1.2f) rb!.Velocity = new Vector2(Speed, 0f);
    }
}
